using Quarrow.Platform;
using P = Quarrow.Presentation.AnimatorScript;

namespace Quarrow.Presentation;

/// <summary>
/// The character figures' state machine, as a table: the menu's rest with four fidgets, the
/// search, the level-up cheer, the match, and the result poses. Rows are tried in order.
/// </summary>
public static class FigureStates
{
    public const string Idle = "Idle";
    public const string Wave = "Wave";
    public const string Hop = "Hop";
    public const string LookAround = "LookAround";
    public const string Stretch = "Stretch";
    public const string Search = "Search";
    public const string LevelUp = "LevelUp";
    public const string Play = "Play";
    public const string Win = "Win";
    public const string Lose = "Lose";

    /// <summary>Seconds of rest before a fidget.</summary>
    public const float RestTime = 2.5f;

    /// <summary>The fidget for each idle variant 1–4, and how long it lasts.</summary>
    public static readonly (string State, float Seconds)[] Fidgets =
    [
        (Wave, 1.6f),
        (Hop, 0.9f),
        (LookAround, 1.4f),
        (Stretch, 1.2f),
    ];

    public sealed record Row(string? From, string To, Func<Animator, bool> When);

    static bool Result(Animator a) => a.GetBool(P.isWinLoseSceneParam);
    static bool Busy(Animator a) => Result(a) || a.GetBool(P.isPlaySceneParam) || a.GetBool(P.isLevelUpParam);
    static bool AtRest(Animator a) => a.GetBool(P.isStartSceneParam) && !Busy(a);

    public static readonly Row[] Table = BuildTable();

    static Row[] BuildTable()
    {
        var rows = new List<Row>
        {
            new(null, Win, a => Result(a) && a.GetInteger(P.finPositionParam) == 1),
            new(null, Lose, a => Result(a) && a.GetInteger(P.finPositionParam) > 1),
            new(null, Play, a => a.GetBool(P.isPlaySceneParam) && !Result(a)),
            new(null, LevelUp, a => a.GetBool(P.isLevelUpParam) && !Result(a) && !a.GetBool(P.isPlaySceneParam)),
            new(null, Search, a => a.GetBool(P.isSearchSceneParam) && !Busy(a)),
            new(Search, Idle, AtRest),
            new(LevelUp, Idle, AtRest),
            new(Play, Idle, AtRest),
        };
        for (int i = 0; i < Fidgets.Length; i++)
        {
            int variant = i + 1;
            var (state, seconds) = Fidgets[i];
            rows.Add(new(Idle, state, a => a.StateTime >= RestTime && a.GetInteger(P.curAnimParam) == variant));
            rows.Add(new(state, Idle, a => a.StateTime >= seconds));
        }
        return [.. rows];
    }

    /// <summary>A state machine at rest with every row of the table.</summary>
    public static Animator Create()
    {
        var animator = new Animator(Idle);
        foreach (var row in Table) animator.AddTransition(row.From, row.To, row.When);
        return animator;
    }
}

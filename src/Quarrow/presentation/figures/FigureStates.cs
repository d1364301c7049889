using Quarrow.Platform.Animation;
using static Quarrow.Platform.Animation.Condition;
using P = Quarrow.Presentation.Figures.AnimatorScript;

namespace Quarrow.Presentation.Figures;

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

    /// <summary>Set by the figure's own clock: it has rested long enough, or finished its fidget.</summary>
    public const string restOverParam = "restOver";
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

    static readonly Condition[] calm = [False(P.isWinLoseSceneParam), False(P.isPlaySceneParam), False(P.isLevelUpParam)];
    static readonly Condition[] atRest = [True(P.isStartSceneParam), .. calm];

    /// <summary>The one table, shared by every figure.</summary>
    public static readonly AnimatorController Controller = new(
        [
            AnimatorParameter.Int(P.curAnimParam),
            AnimatorParameter.Bool(P.isStartSceneParam),
            AnimatorParameter.Bool(P.isSearchSceneParam),
            AnimatorParameter.Bool(P.isLevelUpParam),
            AnimatorParameter.Bool(P.isPlaySceneParam),
            AnimatorParameter.Bool(P.isWinLoseSceneParam),
            AnimatorParameter.Int(P.finPositionParam),
            AnimatorParameter.Bool(P.isShadowParam),
            AnimatorParameter.Bool(restOverParam),
        ],
        [
            new(Idle), new(Wave), new(Hop), new(LookAround), new(Stretch),
            new(Search), new(LevelUp), new(Play), new(Win), new(Lose),
        ],
        [
            new(null, Win, True(P.isWinLoseSceneParam), Equal(P.finPositionParam, 1)),
            new(null, Lose, True(P.isWinLoseSceneParam), new(P.finPositionParam, Comparison.Greater, 1)),
            new(null, Play, True(P.isPlaySceneParam), False(P.isWinLoseSceneParam)),
            new(null, LevelUp, True(P.isLevelUpParam), False(P.isWinLoseSceneParam), False(P.isPlaySceneParam)),
            new(null, Search, [True(P.isSearchSceneParam), .. calm]),
            new(Search, Idle, atRest),
            new(LevelUp, Idle, atRest),
            new(Play, Idle, atRest),
            .. FidgetRows(),
        ]);

    static IEnumerable<AnimatorTransition> FidgetRows()
    {
        for (int i = 0; i < Fidgets.Length; i++)
        {
            yield return new(Idle, Fidgets[i].State, True(restOverParam), Equal(P.curAnimParam, i + 1));
            yield return new(Fidgets[i].State, Idle, True(restOverParam));
        }
    }

    /// <summary>How long a figure stays in a state before its clock says the rest (or the fidget) is over; 0 = never.</summary>
    public static float RestLength(string state)
    {
        if (state == Idle) return RestTime;
        for (int i = 0; i < Fidgets.Length; i++)
            if (Fidgets[i].State == state) return Fidgets[i].Seconds;
        return 0;
    }

    /// <summary>A state machine at rest on the figures' table.</summary>
    public static Animator Create() => new(Controller);
}

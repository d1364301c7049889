using Quarrow.Platform;

namespace Quarrow.Scenes;

/// <summary>
/// Every text the player reads, in Russian and English, in one place. Labels bind to these
/// (<see cref="Label.Caption"/>), so a change of language re-applies them all.
/// </summary>
public static class Strings
{
    // "Main"
    public static readonly Caption Title = new("title", Russian: "Quarrow", English: "Quarrow");
    public static readonly Caption Tagline = new("tagline", Russian: "Цепные реакции на сжимающемся поле", English: "Chain reactions on a shrinking board");
    public static readonly Caption Play = new("play", Russian: "Играть", English: "Play");

    // "Level": the start countdown and the result panels.
    public static readonly Caption GetReady = new("get-ready", Russian: "Приготовьтесь", English: "Get ready");
    public static readonly Caption Victory = new("victory", Russian: "Победа!", English: "Victory!");
    public static readonly Caption VictoryLine = new("victory-line", Russian: "У соперников не осталось ни одной клетки.", English: "Not one rival cell is left on the board.");
    public static readonly Caption Defeat = new("defeat", Russian: "Поражение", English: "Defeat");
    public static readonly Caption DefeatLine = new("defeat-line", Russian: "У вас не осталось ни одной клетки.", English: "You have no cells left.");
    public static readonly Caption ToMenu = new("to-menu", Russian: "В меню", English: "Menu");

    /// <summary>The whole table, for checks that every entry is complete and drawable.</summary>
    public static IReadOnlyList<Caption> All { get; } =
    [
        Title, Tagline, Play,
        GetReady, Victory, VictoryLine, Defeat, DefeatLine, ToMenu,
    ];
}

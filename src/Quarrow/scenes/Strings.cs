/*
 * Holds the fixed wording of the menu and the match as static captions, each pairing a key with a
 * Russian and an English text. Code that shows a text refers to the field, so a wording is changed
 * here once and the language is picked later, when a label applies its caption. Static
 * initialisers run from top to bottom, so the list of the whole table has to stay below the
 * captions it gathers; placed above them it would collect nulls. That list is written by hand: a
 * new caption missing from it compiles and displays, but escapes the checks that walk the list.
 * Keys are distinct throughout and should stay so.
 */
using Quarrow.Platform.Ui;

namespace Quarrow.Scenes;

/// <summary>
/// Every text the player reads, in Russian and English, in one place. Labels bind to these
/// (<see cref="Label.Caption"/>), so a change of language re-applies them all.
/// </summary>
public static class Strings
{
    // "Main"
    public static readonly Caption Title = new("title", Russian: "Quarrow", English: "Quarrow");
    public static readonly Caption Level = new("level", Russian: "Уровень", English: "Level");
    /// <summary>
    /// The two languages match in role, not word for word: the Russian says "Into battle!".
    /// </summary>
    public static readonly Caption Go = new("go", Russian: "В бой!", English: "Go!");
    public static readonly Caption NickCaption = new("nick-caption", Russian: "Ваш никнейм", English: "Your nickname");
    public static readonly Caption NickPlaceholder = new("nick-placeholder", Russian: "Введите никнейм", English: "Type a nickname");
    /// <summary>
    /// Ends in the single ellipsis character, not three dots, so the font needs that glyph as well
    /// as the Cyrillic letters.
    /// </summary>
    public static readonly Caption Searching = new("searching", Russian: "Поиск соперников…", English: "Looking for opponents…");
    public static readonly Caption AgeQuestion = new("age-question", Russian: "Когда вы родились?", English: "When were you born?");
    /// <summary>
    /// The bare key "month" is this placeholder's; the month names use "month-1" to "month-12", so
    /// the keys do not collide.
    /// </summary>
    public static readonly Caption MonthPlaceholder = new("month", Russian: "Месяц", English: "Month");
    public static readonly Caption YearPlaceholder = new("year", Russian: "Год", English: "Year");
    public static readonly Caption Ok = new("ok", Russian: "Готово", English: "OK");
    public static readonly Caption ConsentTitle = new("consent-title", Russian: "Ваше согласие", English: "Your consent");
    /// <summary>
    /// This is a promise to the player as well as a label: if what is stored, or where it goes,
    /// ever changes, both languages must change with it.
    /// </summary>
    public static readonly Caption ConsentText = new("consent-text",
        Russian: "Игра хранит ваш никнейм и прогресс только на этом компьютере и никуда их не отправляет. Чтобы играть, разрешите их хранить.",
        English: "The game keeps your nickname and progress on this computer only and sends them nowhere. To play, please allow it to keep them.");
    public static readonly Caption ConsentToggle = new("consent-toggle", Russian: "Я согласен", English: "I agree");
    public static readonly Caption Continue = new("continue", Russian: "Продолжить", English: "Continue");

    /// <summary>The month wheel's names, January first.</summary>
    public static readonly Caption[] Months =
    [
        new("month-1", Russian: "Январь", English: "January"),
        new("month-2", Russian: "Февраль", English: "February"),
        new("month-3", Russian: "Март", English: "March"),
        new("month-4", Russian: "Апрель", English: "April"),
        new("month-5", Russian: "Май", English: "May"),
        new("month-6", Russian: "Июнь", English: "June"),
        new("month-7", Russian: "Июль", English: "July"),
        new("month-8", Russian: "Август", English: "August"),
        new("month-9", Russian: "Сентябрь", English: "September"),
        new("month-10", Russian: "Октябрь", English: "October"),
        new("month-11", Russian: "Ноябрь", English: "November"),
        new("month-12", Russian: "Декабрь", English: "December"),
    ];

    // "Main": the reminders switch and the no-internet panel.
    public static readonly Caption RemindersOn = new("reminders-on", Russian: "Напоминания: вкл", English: "Reminders: on");
    /// <summary>
    /// The state is part of the wording, so showing a flipped switch means swapping the whole
    /// caption with RemindersOn, not appending a word.
    /// </summary>
    public static readonly Caption RemindersOff = new("reminders-off", Russian: "Напоминания: выкл", English: "Reminders: off");
    /// <summary>
    /// The wording comes from GlobalStartScript, so edit it there; the Russian text is the member
    /// with the Rus suffix, the English one has no suffix.
    /// </summary>
    public static readonly Caption NoInternet = new("no-internet", Russian: Menu.GlobalStartScript.noInternetTextRus, English: Menu.GlobalStartScript.noInternetText);
    public static readonly Caption Close = new("close", Russian: "Закрыть", English: "Close");

    // "Level": the start countdown and the result panels.
    public static readonly Caption GetReady = new("get-ready", Russian: "Приготовьтесь", English: "Get ready");
    public static readonly Caption Victory = new("victory", Russian: "Победа!", English: "Victory!");
    public static readonly Caption VictoryLine = new("victory-line", Russian: "У соперников не осталось ни одной клетки.", English: "Not one rival cell is left on the board.");
    public static readonly Caption Defeat = new("defeat", Russian: "Поражение", English: "Defeat");
    /// <summary>
    /// Counterpart of VictoryLine, told from the player's side: there the rivals have no cells,
    /// here the player has none.
    /// </summary>
    public static readonly Caption DefeatLine = new("defeat-line", Russian: "У вас не осталось ни одной клетки.", English: "You have no cells left.");
    public static readonly Caption ToMenu = new("to-menu", Russian: "В меню", English: "Menu");

    // "Level": replays and watched matches of bots.
    public static readonly Caption WatchAgain = new("watch-again", Russian: "Смотреть снова", English: "Watch again");
    public static readonly Caption ReplayUnreadable = new("replay-unreadable", Russian: "Эту запись нельзя воспроизвести.", English: "This recording cannot be played.");
    public static readonly Caption ReplayMode = new("replay-mode", Russian: "Повтор", English: "Replay");
    public static readonly Caption WatchMode = new("watch-mode", Russian: "Игра ботов", English: "Bots playing");
    public static readonly Caption ReplayPaused = new("replay-paused", Russian: "Пауза", English: "Paused");
    public static readonly Caption ReplayEnd = new("replay-end", Russian: "Конец записи", English: "End of the recording");
    /// <summary>
    /// Plain text that is not derived from any key binding, so a changed key or speed step must be
    /// edited here by hand, in both languages.
    /// </summary>
    public static readonly Caption ReplayKeys = new("replay-keys", Russian: "Пробел: пауза · Вправо: кадр · 1 2 4: скорость", English: "Space: pause · Right: one frame · 1 2 4: speed");
    public static readonly Caption Standings = new("standings", Russian: "Итоги", English: "Standings");
    public static readonly Caption StandingWinner = new("standing-winner", Russian: "победитель", English: "winner");
    /// <summary>
    /// An unfinished phrase that needs a time after it, with SecondsUnit closing it: "out after 12
    /// s", "выбыл через 12 с". Both languages put the number in the same place, so one order of
    /// pieces serves both.
    /// </summary>
    public static readonly Caption StandingOut = new("standing-out", Russian: "выбыл через", English: "out after");
    /// <summary>
    /// The Russian unit is the Cyrillic letter, which looks just like a Latin c; typing the Latin
    /// one would go unnoticed on screen but break a text search.
    /// </summary>
    public static readonly Caption SecondsUnit = new("seconds-unit", Russian: "с", English: "s");
    public static readonly Caption StandingStillIn = new("standing-still-in", Russian: "ещё в игре", English: "still in");
    /// <summary>
    /// Names no number of seconds, so the line stays true if the pause between matches changes.
    /// </summary>
    public static readonly Caption NextMatchSoon = new("next-match-soon", Russian: "Следующий матч вот-вот начнётся", English: "The next match starts in a moment");

    /// <summary>The whole table, for checks that every entry is complete and drawable.</summary>
    public static IReadOnlyList<Caption> All { get; } =
    [
        Title, Level, Go, NickCaption, NickPlaceholder, Searching, AgeQuestion, MonthPlaceholder, YearPlaceholder, Ok,
        ConsentTitle, ConsentText, ConsentToggle, Continue, .. Months,
        RemindersOn, RemindersOff, NoInternet, Close,
        GetReady, Victory, VictoryLine, Defeat, DefeatLine, ToMenu,
        WatchAgain, ReplayUnreadable, ReplayMode, WatchMode, ReplayPaused, ReplayEnd, ReplayKeys,
        Standings, StandingWinner, StandingOut, SecondsUnit, StandingStillIn, NextMatchSoon,
    ];
}

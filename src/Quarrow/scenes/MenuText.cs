/*
 * Holds the menu's fixed captions as Russian and English pairs, with the month names in two
 * parallel arrays. A caller picks a pair's language through its In method, while for months it
 * picks the array itself.
 */
namespace Quarrow.Scenes;

/// <summary>The menu's captions in Russian and English.</summary>
internal static class MenuText
{
    /// <summary>
    /// Both parts are plain strings and Russian comes first; swapped arguments would still compile
    /// and show the wrong language.
    /// </summary>
    public readonly record struct Pair(string Ru, string En)
    {
        /// <summary>
        /// Go.In(true) gives "В бой!" and Go.In(false) gives "Go!".
        /// </summary>
        public string In(bool ru) => ru ? Ru : En;
    }

    public static readonly Pair Level = new("Уровень", "Level");
    public static readonly Pair Go = new("В бой!", "Go!");
    public static readonly Pair NickCaption = new("Ваш никнейм", "Your nickname");
    public static readonly Pair NickPlaceholder = new("Введите никнейм", "Type a nickname");
    public static readonly Pair Searching = new("Поиск соперников…", "Looking for opponents…");
    public static readonly Pair AgeQuestion = new("Когда вы родились?", "When were you born?");
    public static readonly Pair MonthPlaceholder = new("Месяц", "Month");
    public static readonly Pair YearPlaceholder = new("Год", "Year");
    public static readonly Pair Ok = new("Готово", "OK");
    public static readonly Pair ConsentTitle = new("Ваше согласие", "Your consent");
    /// <summary>
    /// Tells the player what is stored and where, so both languages must change together.
    /// </summary>
    public static readonly Pair ConsentText = new(
        "Игра хранит ваш никнейм и прогресс только на этом компьютере и никуда их не отправляет. Чтобы играть, разрешите их хранить.",
        "The game keeps your nickname and progress on this computer only and sends them nowhere. To play, please allow it to keep them.");
    public static readonly Pair ConsentToggle = new("Я согласен", "I agree");
    public static readonly Pair Continue = new("Продолжить", "Continue");
    public static readonly Pair NoInternet = new("Нет соединения с интернетом", "No internet connection");
    public static readonly Pair Close = new("Закрыть", "Close");

    /// <summary>
    /// Indexed from zero, so month m is at m - 1: March, month 3, is at index 2. The English array
    /// must keep the same order and length.
    /// </summary>
    public static readonly string[] MonthsRu =
        ["Январь", "Февраль", "Март", "Апрель", "Май", "Июнь", "Июль", "Август", "Сентябрь", "Октябрь", "Ноябрь", "Декабрь"];
    /// <summary>
    /// Readonly fixes the reference only; the elements can still be overwritten, so callers must
    /// treat both arrays as constant.
    /// </summary>
    public static readonly string[] MonthsEn =
        ["January", "February", "March", "April", "May", "June", "July", "August", "September", "October", "November", "December"];
}

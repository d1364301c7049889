namespace Quarrow.Platform.Ui;

/// <summary>
/// A text the player reads, in both languages the game speaks. Russian is shown when the
/// system language is "ru", English for every other language.
/// </summary>
public sealed record Caption(string Id, string Russian, string English)
{
    public string For(string language) => language == "ru" ? Russian : English;
}

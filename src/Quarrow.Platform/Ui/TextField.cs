using System.Text;
using Quarrow.Platform.Scenes;

namespace Quarrow.Platform.Ui;

/// <summary>
/// An editable single-line text. Text is kept as Unicode code points so the caret and
/// Backspace never split a character made of two UTF-16 units.
/// </summary>
public sealed class TextField : Component
{
    readonly List<int> codePoints = [];
    string text = "";
    Caption? placeholderCaption;

    public float FontSize { get; set; } = 44;
    public Color TextColor { get; set; } = Color.White;
    public string Placeholder { get; set; } = "";
    /// <summary>Binds the placeholder to a caption that follows <see cref="UiSystem.Language"/>, as a label's text does.</summary>
    public Caption? PlaceholderCaption
    {
        get => placeholderCaption;
        set
        {
            placeholderCaption = value;
            if (IsAttached) ApplyLanguage(Engine.Ui.Language);
        }
    }
    public Color PlaceholderColor { get; set; } = new(1, 1, 1, 0.45f);
    public TextAlign HorizontalAlign { get; set; } = TextAlign.Center;
    /// <summary>Most code points the field takes; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }
    public bool Interactable { get; set; } = true;
    public bool IsFocused { get; internal set; }
    /// <summary>Caret position in code points from the start.</summary>
    public int Caret { get; private set; }
    /// <summary>When (engine time) the field last turned a character away for being full; the field shakes then.</summary>
    public double RefusedAt { get; private set; } = double.NegativeInfinity;
    /// <summary>Called after every edit made by the player, with the new text.</summary>
    public Action<string>? OnValueChanged { get; set; }

    public string Text
    {
        get => text;
        set
        {
            codePoints.Clear();
            AppendFiltered(value ?? "", int.MaxValue);
            Caret = codePoints.Count;
            Rebuild();
        }
    }

    public int Length => codePoints.Count;

    /// <summary>Types one code point at the caret; control characters are ignored.</summary>
    public bool Type(int codePoint)
    {
        if (!IsAcceptable(codePoint)) return false;
        if (Full)
        {
            Refused();
            return false;
        }
        codePoints.Insert(Caret++, codePoint);
        Changed();
        return true;
    }

    /// <summary>Inserts pasted text at the caret, dropping control characters and what passes the limit.</summary>
    public bool Paste(string pasted)
    {
        int before = codePoints.Count;
        int room = CharacterLimit > 0 ? CharacterLimit - before : int.MaxValue;
        if (string.IsNullOrEmpty(pasted)) return false;
        if (room <= 0)
        {
            Refused();
            return false;
        }
        var tail = codePoints.GetRange(Caret, before - Caret);
        codePoints.RemoveRange(Caret, before - Caret);
        if (AppendFiltered(pasted, room)) Refused();
        int inserted = codePoints.Count - before + tail.Count;
        codePoints.AddRange(tail);
        Caret += inserted;
        if (inserted == 0) return false;
        Changed();
        return true;
    }

    public bool Backspace()
    {
        if (Caret == 0) return false;
        codePoints.RemoveAt(--Caret);
        Changed();
        return true;
    }

    public bool Delete()
    {
        if (Caret >= codePoints.Count) return false;
        codePoints.RemoveAt(Caret);
        Changed();
        return true;
    }

    public void MoveCaret(int delta) => Caret = Math.Clamp(Caret + delta, 0, codePoints.Count);
    public void CaretHome() => Caret = 0;
    public void CaretEnd() => Caret = codePoints.Count;

    public void Focus() { if (Interactable) { IsFocused = true; Caret = codePoints.Count; } }
    public void Blur() => IsFocused = false;

    internal void ApplyLanguage(string language)
    {
        if (placeholderCaption != null) Placeholder = placeholderCaption.For(language);
    }

    protected internal override void OnAttached() => ApplyLanguage(Engine.Ui.Language);

    /// <summary>The field holds as many characters as it takes.</summary>
    public bool Full => CharacterLimit > 0 && codePoints.Count >= CharacterLimit;

    void Refused() => RefusedAt = IsAttached ? Engine.TimeSinceStart : 0;

    static bool IsAcceptable(int cp) =>
        cp >= 0x20 && cp <= 0x10FFFF && !(cp >= 0x7F && cp <= 0x9F) && !(cp >= 0xD800 && cp <= 0xDFFF)
        && cp != 0x2028 && cp != 0x2029 && !(cp >= 0xFFF9 && cp <= 0xFFFB);

    /// <returns>True when characters were left over for want of room.</returns>
    bool AppendFiltered(string s, int room)
    {
        foreach (var rune in s.EnumerateRunes())
        {
            if (!IsAcceptable(rune.Value)) continue;
            if (room <= 0) return true;
            codePoints.Add(rune.Value);
            room--;
        }
        return false;
    }

    void Changed()
    {
        Rebuild();
        OnValueChanged?.Invoke(text);
    }

    void Rebuild()
    {
        var sb = new StringBuilder(codePoints.Count);
        foreach (var cp in codePoints) sb.Append(char.ConvertFromUtf32(cp));
        text = sb.ToString();
    }
}

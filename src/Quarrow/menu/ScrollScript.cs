using Quarrow.Platform.Scenes;
using Quarrow.Platform.Ui;

namespace Quarrow.Menu;

/// <summary>
/// Watches the age panel's month and year wheels: dims OK while a wheel shows its
/// placeholder, enlarges the label nearest each wheel's centre line and turns that element's
/// index into the picked month and year. It reads the wheels by the vertical positions they
/// write: an element's is the height of its middle above the centre line, the content's how
/// far the list sits from the rest of the element it would snap to.
/// </summary>
public sealed class ScrollScript : Behaviour
{
    public const int bannedMonth = 1;
    public const int bannedYear = 50;
    public const float elementHeight = 78;
    public const float elementDY = 80;
    public const float monthCenterY = 0;
    public const float yearCenterY = 0;
    public const float mContentY = 0;
    public const float yContentY = 0;
    public const float fontSizeDY = 40;
    public const int firstYear = 1950;
    const float baseFontSize = 40;
    const float fontGrowth = 20;
    static readonly Color dimmedOk = new(1, 1, 1, 77f / 255f);

    public GameObject?[] monthes = [];
    public GameObject?[] years = [];
    public GameObject? mContent;
    public GameObject? yContent;
    public GameObject? okButton;

    internal bool monthIsBanned = true;
    internal bool yearIsBanned = true;
    internal int minId = -1;
    internal float minDist;
    public int currentMonth = -1;
    public int currentYear = -1;

    /// <summary>Year shown by the year wheel's element at index (the placeholder sits between 1999 and 2000).</summary>
    public static int YearOf(int index) => index <= bannedYear - 1 ? index + firstYear : index + firstYear - 1;
    /// <summary>Month shown by the month wheel's element at index (index 1 is the placeholder).</summary>
    public static int MonthOf(int index) => index == 0 ? 1 : index;

    protected override void Tick()
    {
        monthIsBanned = IsCentred(monthes, bannedMonth);
        yearIsBanned = IsCentred(years, bannedYear);

        var ok = okButton?.GetComponent<Image>();
        if (ok != null) ok.Color = monthIsBanned || yearIsBanned ? dimmedOk : Color.White;

        ResetFonts(monthes);
        ResetFonts(years);

        if (FindCentre(monthes))
        {
            Grow(monthes, mContent);
            currentMonth = MonthOf(minId);
        }
        if (FindCentre(years))
        {
            Grow(years, yContent);
            currentYear = YearOf(minId);
        }
    }

    static bool IsCentred(GameObject?[] elements, int index)
    {
        if (index >= elements.Length || elements[index] is not { } e) return false;
        float y = e.Transform.LocalPosition.Y;
        return y >= -fontSizeDY && y <= fontSizeDY;
    }

    static void ResetFonts(GameObject?[] elements)
    {
        for (int i = 0; i < elements.Length; i++)
            if (elements[i] is { } e) SetFonts(e, baseFontSize);
    }

    static void SetFonts(GameObject element, float size)
    {
        var children = element.Transform.Children;
        for (int c = 0; c < children.Count; c++)
        {
            var label = children[c].GameObject.GetComponent<Label>();
            if (label != null) label.FontSize = size;
        }
    }

    /// <summary>Nearest element to the centre line into minId / minDist (ties keep the lower index); true within the band.</summary>
    bool FindCentre(GameObject?[] elements)
    {
        minId = -1;
        minDist = 9999;
        for (int i = 0; i < elements.Length; i++)
        {
            if (elements[i] is not { } e) continue;
            float d = MathF.Abs(e.Transform.LocalPosition.Y);
            if (d < minDist)
            {
                minId = i;
                minDist = d;
            }
        }
        return minId != -1 && minDist < fontSizeDY;
    }

    void Grow(GameObject?[] elements, GameObject? content)
    {
        minDist = content == null ? minDist : MathF.Abs(content.Transform.LocalPosition.Y);
        SetFonts(elements[minId]!, baseFontSize + MathF.Round((fontSizeDY - minDist) * fontGrowth / fontSizeDY));
    }
}

using Quarrow.Platform.Scenes;

namespace Quarrow.Scenes;

/// <summary>
/// The game's colours. The four owner colours come from a set chosen so that the common forms
/// of colour blindness still tell them apart (orange, sky blue, bluish green, reddish purple);
/// the rest are calm slates that keep them in front.
/// </summary>
public static class Palette
{
    public static readonly Color Orange = Color.FromHex(0xE69F00);
    public static readonly Color SkyBlue = Color.FromHex(0x56B4E9);
    public static readonly Color BluishGreen = Color.FromHex(0x009E73);
    public static readonly Color ReddishPurple = Color.FromHex(0xCC79A7);

    /// <summary>Owner colours by colour index 0–3 (owner index − 1).</summary>
    public static Color Owner(int colorIndex) => colorIndex switch
    {
        0 => Orange,
        1 => SkyBlue,
        2 => BluishGreen,
        _ => ReddishPurple,
    };

    public static readonly Color Background = Color.FromHex(0x1C2029);
    public static readonly Color EmptyCell = Color.FromHex(0x3B4354);
    public static readonly Color RemovedCell = Color.FromHex(0x0F1116);
    public static readonly Color Pip = Color.FromHex(0xFFFFFF);
    public static readonly Color PipShadow = new(0f, 0f, 0f, 0.45f);

    public static readonly Color Dim = new(0.05f, 0.06f, 0.08f, 0.55f);
    public static readonly Color Card = Color.FromHex(0x262B37);
    public static readonly Color CardOutline = Color.FromHex(0x4A5468);
    public static readonly Color Text = Color.FromHex(0xF2F4F8);
    public static readonly Color SoftText = Color.FromHex(0xB9C0CE);
    public static readonly Color TextShadow = new(0f, 0f, 0f, 0.5f);
    public static readonly Color Button = SkyBlue;
    public static readonly Color ButtonText = Color.FromHex(0x10131A);
}

using Quarrow.Desktop.Input;
using Raylib_cs;

namespace Quarrow.Tests.Desktop;

/// <summary>Ctrl+V and Shift+Insert read from the queue of presses, however quickly the chord went down and up.</summary>
public sealed class ChordTests
{
    const KeyboardKey Ctrl = KeyboardKey.LeftControl, RCtrl = KeyboardKey.RightControl, V = KeyboardKey.V;

    public static TheoryData<string, KeyboardKey[], bool, bool> Cases => new()
    {
        // The whole chord within one poll: the state at poll time shows no Ctrl, the queue does.
        { "quick chord", [Ctrl, V], false, true },
        { "quick chord, right Ctrl", [RCtrl, V], false, true },
        { "Ctrl held since an earlier poll", [V], true, true },
        { "V before Ctrl in one poll", [V, Ctrl], false, false },
        { "V alone", [V], false, false },
        { "Ctrl alone", [Ctrl], false, false },
        { "other keys between", [Ctrl, KeyboardKey.A, V], false, true },
        { "nothing", [], true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_chord_counts_when_its_modifier_went_down_before_the_key(string what, KeyboardKey[] queue, bool ctrlBefore, bool expected)
    {
        Assert.True(expected == DesktopInput.ChordPressed(queue, V, Ctrl, RCtrl, ctrlBefore), what);
    }
}

/*
 * Checks the table of opponents' nicknames against the limits of the nickname field and the glyphs
 * of the window's font, and that a newly built menu holds the same names in the same order.
 */
using System.Globalization;
using System.Text;
using Quarrow.Desktop.Text;
using Quarrow.Menu;

namespace Quarrow.Tests.Menu;

public class NickNameTableTests
{
    [Fact]
    public void The_table_holds_a_thousand_distinct_handles_that_follow_the_rules()
    {
        var all = NickNameTable.All;
        Assert.Equal(GlobalStartScript.maxNickNames, all.Length);
        Assert.Equal(all.Length, all.Distinct(StringComparer.Ordinal).Count());

        // Offenders are gathered and not asserted one by one, so a failure lists them together.
        var broken = new List<string>();
        foreach (var name in all)
        {
            // Counts text elements and not chars, so a letter with a combining mark counts once.
            var info = new StringInfo(name);
            bool ok = info.LengthInTextElements is >= 2 and <= SavedKeys.NickNameMaxLength
                && name.Trim() == name && !name.Contains("  ", StringComparison.Ordinal)
                && name.EnumerateRunes().All(r => Rune.IsLetterOrDigit(r) || r.Value == ' ')
                // The window's font must draw every letter.
                && name.EnumerateRunes().All(r => TextRenderer.HasGlyph(r.Value));
            if (!ok) broken.Add(name);
        }
        Assert.Empty(broken);
        Assert.Contains(all, n => n.Any(c => c > 127 && char.IsLetter(c)));
        // Keeps an opponent from bearing the name that a player has by default.
        Assert.DoesNotContain(SavedKeys.DefaultPlayerNickName, all);
    }

    [Fact]
    public void The_menu_fills_its_table_from_it_on_every_load()
    {
        var gs = new MenuFixture().Gs;
        Assert.Equal(NickNameTable.All, gs.nickNames);
    }
}

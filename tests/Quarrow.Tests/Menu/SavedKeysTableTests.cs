/*
 * Keeps the table of saved keys in step with the key constants, found by reflection, and with the
 * defaults the match really reads when nothing is stored.
 */
using System.Reflection;
using Quarrow.Menu;
using Quarrow.Tests.Hud;

namespace Quarrow.Tests.Menu;

public class SavedKeysTableTests
{
    /// <summary>
    /// Picks constants by value, not by name: a string const counts as a key only if its text ends
    /// in "QMV".
    /// </summary>
    static readonly string[] Constants = typeof(SavedKeys).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.FieldType == typeof(string) && ((string)f.GetRawConstantValue()!).EndsWith("QMV", StringComparison.Ordinal))
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToArray();

    [Fact]
    public void Every_key_constant_has_exactly_one_entry_and_no_entry_lacks_a_constant()
    {
        // A new key needs this count raised as well as its constant and its entry.
        Assert.Equal(23, SavedKeys.All.Count);
        Assert.Equal(Constants.Order(StringComparer.Ordinal), SavedKeys.All.Select(k => k.Key).Order(StringComparer.Ordinal));
        // Find must return the very same entry, which two entries under one key could not both
        // satisfy.
        Assert.All(SavedKeys.All, k => Assert.Same(k, SavedKeys.Find(k.Key)));
        Assert.Null(SavedKeys.Find("NoSuchQMV"));
    }

    [Fact]
    public void On_an_empty_store_the_match_reads_the_defaults_of_the_table()
    {
        var level = new HudLevel();
        var gs = level.Gs;
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(SavedKeys.Find(SavedKeys.NickNames[i])!.TextDefault, gs.nickNames[i]);
            Assert.Equal(SavedKeys.Find(SavedKeys.CurrentColors[i])!.IntDefault, gs.currentColors[i]);
        }
        Assert.Equal(SavedKeys.Find(SavedKeys.BotAveragePower)!.IntDefault, gs.botAveragePower);
    }
}

/*
 * Checks what a FilePreferenceStore does when its file cannot be read as a JSON object, and what
 * must not count as such damage. The tests write raw content to PrefsFile, open a store through
 * the Open override, and then compare the values, the files in the folder and the log. A fixed
 * clock makes the name of the moved file predictable. A store is flushed or disposed before its
 * file is inspected or opened again, since changes wait in memory until then.
 */
using System.Text;
using System.Text.Json;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Platform.Storage;

public sealed class PrefsDamageTests : PrefsFolder
{
    /// <summary>
    /// The time ends up in the file name, so 14:30:05 here and T143005Z in AsideName have to change
    /// together.
    /// </summary>
    static readonly TimeProvider Stamp = TestClock.At(new DateTime(2026, 12, 23, 14, 30, 5));
    const string AsideName = "prefs.json.damaged-20261223T143005Z";

    protected override FilePreferenceStore Open() => new(dir.Path, log, Stamp);
    string[] LogLines => log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Half of these are valid JSON: an array, a string, a number and null all parse, but their
    /// root is not an object that could hold keys.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles() => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("this is not json") },
        { "truncated", Encoding.UTF8.GetBytes("{\"CoinsQMV\": 12, \"PlayerNickNameQMV\": \"An") },
        { "array", Encoding.UTF8.GetBytes("[{\"CoinsQMV\": 12}]") },
        { "root string", Encoding.UTF8.GetBytes("\"CoinsQMV\"") },
        { "root number", Encoding.UTF8.GetBytes("12") },
        { "null", Encoding.UTF8.GetBytes("null") },
        { "empty", [] },
        { "binary", [0x00, 0xFF, 0xFE, 0x7B, 0x00] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_reported_once_and_defaults_apply(string kind, byte[] content)
    {
        File.WriteAllBytes(PrefsFile, content);

        using (var store = Open())
        {
            Assert.False(store.HasKey("CoinsQMV"), kind);
            Assert.Equal(0, store.GetInt("CoinsQMV", 0));
            Assert.Equal("Player", store.GetString("PlayerNickNameQMV", "Player"));
            store.SetInt("CoinsQMV", 3);
            store.Flush();
            // Left unflushed on purpose: only the Dispose at the end of the block can write the 4,
            // and without it the reopened store would read 3.
            store.SetInt("CoinsQMV", 4);
        }
        using (var reopened = Open()) Assert.Equal(4, reopened.GetInt("CoinsQMV"));

        // The damaged bytes are kept for the player, not overwritten.
        Assert.Equal(content, File.ReadAllBytes(dir.File(AsideName)));
        // The open, the flush and the dispose all ran, yet they may leave just one message between
        // them.
        var line = Assert.Single(LogLines);
        Assert.Contains(dir.File(AsideName), line);
        Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
    }

    [Fact]
    public void Values_of_other_types_read_as_absent_and_survive_a_write()
    {
        // All valid JSON, but the first seven are neither text nor a plain 32-bit integer:
        // 3000000000 is above 2147483647, and 1e3 is refused although it equals 1000. Max sits
        // exactly on the upper bound and must still be read.
        File.WriteAllText(PrefsFile, """
            {"Fraction": 1.5, "Big": 3000000000, "Exp": 1e3, "Bool": true, "Null": null,
             "List": [1, 2], "Obj": {"a": 1}, "Good": 7, "Text": "ok", "Max": 2147483647}
            """);

        using (var store = Open())
        {
            foreach (var key in new[] { "Fraction", "Big", "Exp", "Bool", "Null", "List", "Obj" })
            {
                Assert.False(store.HasKey(key), key);
                Assert.Equal(-1, store.GetInt(key, -1));
                Assert.Equal("d", store.GetString(key, "d"));
            }
            Assert.Equal((7, "ok", int.MaxValue), (store.GetInt("Good"), store.GetString("Text"), store.GetInt("Max")));
            // Changing one key makes the dispose rewrite the file, which is what puts the
            // unreadable entries at risk.
            store.SetInt("Good", 8);
        }

        // Not damage: nothing moved or reported, and what this version cannot read is kept.
        Assert.Empty(Directory.GetFiles(dir.Path, "*damaged*"));
        Assert.Equal("", log.ToString());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        var root = doc.RootElement;
        Assert.Equal(8, root.GetProperty("Good").GetInt32());
        Assert.Equal(1.5, root.GetProperty("Fraction").GetDouble());
        Assert.Equal(3000000000L, root.GetProperty("Big").GetInt64());
        Assert.Equal(JsonValueKind.True, root.GetProperty("Bool").ValueKind);
        Assert.Equal(2, root.GetProperty("List").GetArrayLength());
    }

    [Fact]
    public void A_file_damaged_while_running_is_moved_aside_at_flush_and_this_view_is_written()
    {
        using var store = Open();
        store.SetInt("CoinsQMV", 12);
        store.SetString("PlayerNickNameQMV", "Ann");
        store.Flush();
        // Replaces the file behind the open store, which still holds 12 and "Ann" in memory with
        // nothing pending.
        File.WriteAllText(PrefsFile, "{\"CoinsQMV\": ");

        // A change has to be pending or the flush would not go near the file. The first flush
        // meets the damage, and the second finds the store's own good file, so the log stays at
        // one line.
        store.SetInt("CurrentLevelQMV", 2);
        store.Flush();
        store.SetInt("CurrentLevelQMV", 3);
        store.Flush();

        Assert.Equal("{\"CoinsQMV\": ", File.ReadAllText(dir.File(AsideName)));
        Assert.Contains(dir.File(AsideName), Assert.Single(LogLines));
        using var reopened = Open();
        Assert.Equal((12, "Ann", 3), (reopened.GetInt("CoinsQMV"), reopened.GetString("PlayerNickNameQMV"), reopened.GetInt("CurrentLevelQMV")));
    }

    [Fact]
    public void A_second_damage_in_the_same_second_gets_its_own_name()
    {
        File.WriteAllText(PrefsFile, "first");
        // Opening is enough to move the file; no value is set or read.
        using (Open()) { }
        File.WriteAllText(PrefsFile, "second");
        using (Open()) { }

        Assert.Equal("first", File.ReadAllText(dir.File(AsideName)));
        // The clock stands still, so both moves want the same name and the second takes the suffix
        // -1 instead of replacing "first".
        Assert.Equal("second", File.ReadAllText(dir.File(AsideName + "-1")));
        Assert.Equal(2, LogLines.Length);
    }

    [Fact]
    public void A_byte_order_mark_is_not_damage()
    {
        File.WriteAllBytes(PrefsFile, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"CoinsQMV\": 5}")]);

        using var store = Open();
        Assert.Equal(5, store.GetInt("CoinsQMV"));
        Assert.Equal("", log.ToString());
    }
}

/*
 * Covers the everyday behaviour of the preference store: values and defaults, the file format,
 * when writes reach the disk, and what happens when the folder cannot be used. Most tests set
 * values, end or flush that store, and open a second one on the same folder to see what was really
 * saved. The log is part of the result, empty in normal use and one line for a lasting failure.
 * The last theory is separate and checks how the default data folder is chosen.
 */
using System.Text.Json;
using Quarrow.Platform.Scenes;
using Quarrow.Platform.Storage;

namespace Quarrow.Tests.Platform.Storage;

public sealed class PrefsStoreTests : PrefsFolder
{
    /// <summary>
    /// Brings the key K into the state that a row of Cases names. An unknown kind throws, so a
    /// misspelt row fails instead of passing as "absent".
    /// </summary>
    static void Put(IPreferenceStore store, string kind)
    {
        switch (kind)
        {
            case "int": store.SetInt("K", 7); break;
            case "negative": store.SetInt("K", int.MinValue); break;
            case "text": store.SetString("K", "Ёжик 🐢"); break;
            case "empty": store.SetString("K", ""); break;
            case "absent": break;
            case "deleted": store.SetInt("K", 7); store.DeleteKey("K"); break;
            // The flush puts K into the file first, so the delete has to remove a saved value and
            // not just a pending one.
            case "deleted after flush": store.SetInt("K", 7); store.Flush(); store.DeleteKey("K"); break;
            // The last write wins even when it changes the type: the text "x" must be gone
            // afterwards.
            case "int over text": store.SetString("K", "x"); store.SetInt("K", 7); break;
            default: throw new ArgumentException(kind);
        }
    }

    // kind, HasKey, GetInt(k), GetInt(k, 5), GetString(k), GetString(k, "d")
    public static TheoryData<string, bool, bool, int, int, string, string> Cases()
    {
        // Every kind is added twice, to be read from the same store and from a new one, with the
        // same expected answers. Without a default of its own, GetInt falls back to 0 and
        // GetString to the empty text.
        var data = new TheoryData<string, bool, bool, int, int, string, string>();
        foreach (bool reopen in new[] { false, true })
        {
            data.Add("int", reopen, true, 7, 7, "", "d");
            data.Add("negative", reopen, true, int.MinValue, int.MinValue, "", "d");
            // An integer read of a text key gives the default, and the other way round.
            data.Add("text", reopen, true, 0, 5, "Ёжик 🐢", "Ёжик 🐢");
            // The empty text is a value, not an absent key: the default must not apply.
            data.Add("empty", reopen, true, 0, 5, "", "");
            data.Add("absent", reopen, false, 0, 5, "", "d");
            data.Add("deleted", reopen, false, 0, 5, "", "d");
            data.Add("deleted after flush", reopen, false, 0, 5, "", "d");
            data.Add("int over text", reopen, true, 7, 7, "", "d");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Values_and_defaults_hold_in_memory_and_after_reopen(
        string kind, bool reopen, bool has, int getInt, int getIntDefault, string getString, string getStringDefault)
    {
        IPreferenceStore store = Open();
        Put(store, kind);
        // The Dispose saves the pending values, so it has to come before the second Open.
        if (reopen)
        {
            ((FilePreferenceStore)store).Dispose();
            store = Open();
        }

        Assert.Equal(has, store.HasKey("K"));
        Assert.Equal(getInt, store.GetInt("K"));
        Assert.Equal(getIntDefault, store.GetInt("K", 5));
        Assert.Equal(getString, store.GetString("K"));
        Assert.Equal(getStringDefault, store.GetString("K", "d"));
        // Reading a key as the wrong type is normal use and is not reported.
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void File_is_a_json_object_of_numbers_and_strings()
    {
        using (var store = Open())
        {
            store.SetInt("CoinsQMV", 12);
            store.SetString("PlayerNickNameQMV", "Игрок \"1\"\n");
        }

        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsFile));
        Assert.Equal(JsonValueKind.Number, doc.RootElement.GetProperty("CoinsQMV").ValueKind);
        Assert.Equal(12, doc.RootElement.GetProperty("CoinsQMV").GetInt32());
        Assert.Equal("Игрок \"1\"\n", doc.RootElement.GetProperty("PlayerNickNameQMV").GetString());
        // The parser above would accept escaped letters too, so only the raw text shows that
        // Cyrillic is stored as it is.
        Assert.Contains("Игрок", File.ReadAllText(PrefsFile));
    }

    [Fact]
    public void Writes_stay_in_memory_until_flushed()
    {
        using var store = Open();
        store.SetInt("A", 1);
        Assert.False(File.Exists(PrefsFile));

        store.Flush();
        // The first store is still open here, so the value can have come only from its Flush and
        // not from its Dispose.
        using var other = Open();
        Assert.Equal(1, other.GetInt("A"));
    }

    [Fact]
    public void Flush_with_nothing_changed_touches_no_file()
    {
        using var store = Open();
        store.SetInt("A", 1);
        store.Flush();
        // The baseline for the loop below: one real write, after which nothing is pending.
        Assert.Equal(1, store.WriteCount);

        // With the folder gone, any file access would bring it back or fail.
        Directory.Delete(dir.Path, recursive: true);
        for (int i = 0; i < 3; i++)
        {
            store.Flush();
            store.BeginFlush();
        }

        Assert.False(Directory.Exists(dir.Path));
        Assert.Equal(1, store.WriteCount);
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void Dispose_writes_what_is_pending()
    {
        // Not a using declaration, because the Dispose must be finished before the file is opened
        // again.
        var store = Open();
        store.SetString("Nick", "Ann");
        store.Dispose();

        using var reopened = Open();
        Assert.Equal("Ann", reopened.GetString("Nick", "Player"));
    }

    [Fact]
    public void Data_folder_is_created()
    {
        // Two levels are missing, a and b, so creating just the last one would not be enough.
        string nested = Path.Combine(dir.Path, "a", "b");
        using (var store = new FilePreferenceStore(nested, log))
            store.SetInt("A", 3);

        Assert.True(File.Exists(Path.Combine(nested, FilePreferenceStore.FileName)));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_cleared()
    {
        using (var store = Open()) store.SetInt("A", 1);
        string temp = PrefsFile + ".tmp";
        // Cut off and holding a different A: reading 1 below proves that the value came from the
        // real file.
        File.WriteAllText(temp, "{\"A\": 99, \"B\"");

        using (var store = Open())
        {
            Assert.Equal(1, store.GetInt("A"));
            // Checked before any value is set, so opening the store has to clear the file, not a
            // later write.
            Assert.False(File.Exists(temp));
            store.SetInt("B", 2);
        }

        using var last = Open();
        Assert.Equal((1, 2), (last.GetInt("A"), last.GetInt("B")));
        Assert.Equal("", log.ToString());
    }

    [Fact]
    public void An_unusable_folder_is_reported_once_and_the_store_works_in_memory()
    {
        // A folder below a plain file can never be created, even for root.
        File.WriteAllText(dir.File("plain"), "");
        // The path runs through a file, so creating the folder fails whatever the permissions are.
        string bad = Path.Combine(dir.File("plain"), "quarrow");

        using var store = new FilePreferenceStore(bad, log);
        // The values change on each pass, so every flush has something to write and fails again.
        // Only the first failure may be logged.
        for (int i = 0; i < 3; i++)
        {
            store.SetInt("A", i);
            store.SetString("S", "v" + i);
            store.Flush();
        }
        // The using declaration disposes the store once more at the end, so a second Dispose must
        // do no harm. The reads below also need the values to outlive this one.
        store.Dispose();

        Assert.Equal((2, "v2"), (store.GetInt("A"), store.GetString("S")));
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(bad, lines[0]);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_does_not_crash_the_game()
    {
        // Unlike a missing file, the name is taken, so the store can neither read the file nor put
        // a new one there.
        Directory.CreateDirectory(PrefsFile);

        using (var store = Open())
        {
            store.SetInt("A", 1);
            store.Flush();
            Assert.Equal(1, store.GetInt("A"));
        }

        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(PrefsFile, log.ToString());
    }

    [Theory]
    [InlineData("/data/xdg", "/home/ann", "/data/xdg/quarrow")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/quarrow")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/quarrow")]
    // A relative XDG_DATA_HOME is not valid and is ignored.
    [InlineData("relative/dir", "/home/ann", "/home/ann/.local/share/quarrow")]
    public void Default_data_folder_follows_xdg(string? xdg, string home, string expected)
    {
        // The variables come from a dictionary through a delegate, so the machine's own
        // environment plays no part. The second argument, "/unused", must appear in no result,
        // since HOME is set in every row.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, Quarrow.Desktop.Storage.DataFolder.Default(k => env.GetValueOrDefault(k), "/unused"));
    }
}

/*
 * Plants pipes, links, leftovers, broken JSON and oversized values in a temporary data folder,
 * then checks what the game's stores read, write, log and leave behind. Each GameFile record pairs
 * a write that stores "Written" with a read that answers "Written" or "default", so one test body
 * serves several formats. Theory rows carry only the file's name, and Named turns it back into the
 * record. xUnit builds a new instance for each row, so the two folders and the log start empty
 * every time.
 */
using System.Diagnostics;
using System.Text;
using Quarrow.Desktop.Reminders;
using Quarrow.Desktop.Sound;
using Quarrow.Desktop.Storage;
using Quarrow.Platform.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

/// <summary>
/// The three files the game owns in its data folder (prefs.json, settings.json, reminders.json)
/// against what a hostile user or a damaged disk leaves there: each row runs for each file.
/// </summary>
public sealed class GameFilesTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    /// <summary>
    /// Fixed time, so a reminder written one day ahead is still to come whenever the tests run.
    /// </summary>
    static readonly TimeProvider Clock = TestClock.At(new DateTime(2026, 12, 24, 10, 0, 0));

    readonly TempDir dir = new();
    readonly TempDir outside = new();
    readonly StringWriter logText = new();
    readonly TextWriter log;

    /// <summary>
    /// Synchronized because WriteWithin runs the write on a pool thread while the test thread holds
    /// the same log.
    /// </summary>
    public GameFilesTests() => log = TextWriter.Synchronized(logText);

    public void Dispose()
    {
        dir.Dispose();
        outside.Dispose();
    }

    /// <summary>
    /// Dropping empty entries makes an untouched log count as zero lines and ignores the newline
    /// after the last message.
    /// </summary>
    string[] LogLines => logText.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>One of the game's files: its name, a write the game makes, and what a reader then sees.</summary>
    sealed record GameFile(string Name, Action<string, TextWriter> Write, Func<string, TextWriter, string> Read);

    static readonly GameFile Prefs = new(FilePreferenceStore.FileName,
        (folder, log) =>
        {
            using var store = new FilePreferenceStore(folder, log, Clock);
            store.SetString("PlayerNickNameQMV", "Written");
            store.Flush();
        },
        (folder, log) =>
        {
            // A second store is opened on the folder, so the name can only come from the file, not
            // from the writer's memory.
            using var store = new FilePreferenceStore(folder, log, Clock);
            return store.GetString("PlayerNickNameQMV", "default");
        });

    // The write is what pressing M does: the switch flips and the file is written off the frame.
    static readonly GameFile Settings = new(DesktopSettings.FileName,
        (folder, log) =>
        {
            var settings = DesktopSettings.Load(folder, log, Clock);
            new DesktopSound(null, settings).SoundOn = false;
            // The write happens away from the caller, so without this wait the read that follows
            // could come before the file exists.
            Assert.True(settings.Flush(Limit));
        },
        (folder, log) => DesktopSettings.Load(folder, log, Clock).Sound ? "default" : "Written");

    /// <summary>
    /// The list pattern matches exactly one reminder; an empty schedule, or one with two entries,
    /// reads as "default".
    /// </summary>
    static readonly GameFile Reminders = new(ReminderFile.FileName,
        (folder, log) => Assert.True(new ReminderFile(folder, log, Clock).Update(r =>
            r.Reminders.Add(new ReminderEntry("ab12", Clock.GetUtcNow().AddDays(1), "Quarrow", "Written", "channel_id1", 1, Timer: true)))),
        (folder, log) => new ReminderFile(folder, log, Clock).Read().Reminders is [var only] ? only.Text : "default");

    /// <summary>
    /// Static fields are set in textual order, so this must stay below the three records or it
    /// would hold nulls.
    /// </summary>
    static readonly GameFile[] All = [Prefs, Settings, Reminders];
    static GameFile Named(string name) => All.Single(f => f.Name == name);

    /// <summary>Runs a write with a time limit; a write stuck on a pipe is freed by opening the pipe's other end.</summary>
    void WriteWithin(GameFile file, string stuckOn)
    {
        // Opening a named pipe for writing blocks until someone opens it for reading, so a store
        // that wrote straight into the planted pipe would hang here. Past the limit the test opens
        // the reading end, which lets the stuck thread go, and fails either way.
        var write = Task.Run(() => file.Write(dir.Path, log));
        if (write.Wait(Limit)) return;
        using (var reader = new FileStream(stuckOn, FileMode.Open, FileAccess.Read)) { }
        write.Wait(Limit);
        Assert.Fail($"writing {file.Name} hung on {stuckOn}");
    }

    static void MakeFifo(string path)
    {
        // Started without a shell, with the path as its own argument, so the path needs no
        // quoting.
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        Assert.True(p.WaitForExit(10_000));
        Assert.Equal(0, p.ExitCode);
    }

    public static TheoryData<string, string> TempNames()
    {
        // Three files by five kinds give 15 rows. GameFile is private and can't appear in a public
        // signature, hence the names.
        var data = new TheoryData<string, string>();
        foreach (var file in All)
            foreach (var kind in (string[])["named pipe", "link to a file outside", "link to nothing", "file left by a killed writer", "empty folder"])
                data.Add(file.Name, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(TempNames))]
    public void Whatever_sits_under_the_temporary_name_is_replaced_and_nothing_outside_the_folder_is_touched(string name, string kind)
    {
        var file = Named(name);
        string temp = dir.File(file.Name + ".tmp");
        string victim = outside.File("victim");
        File.WriteAllText(victim, "the player's own file");
        // The labels must match those in TempNames letter for letter, since a kind without a case
        // here plants nothing.
        switch (kind)
        {
            case "named pipe": MakeFifo(temp); break;
            case "link to a file outside": File.CreateSymbolicLink(temp, victim); break;
            // Writing through this link would create "gone" in the other folder, which is how the
            // test notices that it was followed.
            case "link to nothing": File.CreateSymbolicLink(temp, outside.File("gone")); break;
            case "file left by a killed writer": File.WriteAllText(temp, "{ \"half"); break;
            case "empty folder": Directory.CreateDirectory(temp); break;
        }

        WriteWithin(file, temp);

        Assert.Equal("Written", file.Read(dir.Path, log));
        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.False(File.Exists(outside.File("gone")));
        Assert.False(File.Exists(temp) || Directory.Exists(temp), "the temporary name is left behind");
        Assert.False(File.Exists(dir.File(file.Name + ".lock")), "the lock is left behind");
        // Replacing what sat there is routine, so it must not be logged.
        Assert.Equal([], LogLines);
    }

    public static TheoryData<string, string> LockNames()
    {
        var data = new TheoryData<string, string>();
        // settings.json is written by one copy's switch alone and takes no lock.
        foreach (var file in (GameFile[])[Prefs, Reminders])
            foreach (var kind in (string[])["link to a file outside", "link to nothing"])
                data.Add(file.Name, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(LockNames))]
    public void A_link_under_the_lock_name_is_never_followed(string name, string kind)
    {
        var file = Named(name);
        string lockPath = dir.File(file.Name + ".lock");
        string victim = outside.File("victim");
        File.WriteAllText(victim, "the player's own file");
        File.CreateSymbolicLink(lockPath, kind == "link to nothing" ? outside.File("gone") : victim);

        file.Write(dir.Path, log);

        Assert.Equal("Written", file.Read(dir.Path, log));
        Assert.Equal("the player's own file", File.ReadAllText(victim));
        Assert.False(File.Exists(outside.File("gone")), "a file was made outside the data folder");
        // LinkTarget looks at the link itself, so one whose target is missing still counts as left
        // behind.
        Assert.False(File.Exists(lockPath) || new FileInfo(lockPath).LinkTarget != null, "the lock is left behind");
        Assert.Equal([], LogLines);
    }

    /// <summary>A valid file of each kind with <c>RAW</c> where the store reads a text.</summary>
    static string Template(GameFile file) => file.Name switch
    {
        FilePreferenceStore.FileName => """{"CoinsQMV": 5, "PlayerNickNameQMV": RAW}""",
        DesktopSettings.FileName => """{"sound": false, "note": RAW}""",
        _ => """{"reminders": [{"id": "ab12", "fireTime": "2026-12-25T10:00:00.0000000+00:00", "title": "Quarrow", "text": RAW, "channel": "c", "urgency": 1, "timer": true}], "shown": []}""",
    };

    /// <summary>
    /// The brackets balance, so the JSON is well formed and only its depth can be refused.
    /// </summary>
    static readonly string DeepList = new string('[', 100) + new string(']', 100);

    public static TheoryData<string, string, byte[]> Damage()
    {
        var data = new TheoryData<string, string, byte[]>();
        foreach (var file in All)
        {
            string[] parts = Template(file).Split("RAW");
            // Joined as bytes because invalid UTF-8 would not survive a trip through a string. The
            // raw part may close the text and add members: with the preferences template, "a name
            // given twice" ends in "PlayerNickNameQMV": "x", "dup": 1, "dup": 2}.
            byte[] With(byte[] raw) => [.. Encoding.UTF8.GetBytes(parts[0]), .. raw, .. Encoding.UTF8.GetBytes(parts[1])];
            // 0xC3 opens a two-byte sequence, but 0x28 is not a continuation byte.
            data.Add(file.Name, "invalid UTF-8 in a text", With([(byte)'"', 0xC3, 0x28, (byte)'"']));
            // The byte 0xFF never occurs in valid UTF-8.
            data.Add(file.Name, "invalid UTF-8 in a name", With([.. "\"x\", \""u8, 0xFF, .. "\": 1"u8]));
            // Plain ASCII on disk; the fault appears only when the escape is decoded, as a high
            // surrogate with no low one after it.
            data.Add(file.Name, "a lone surrogate escape", With("\"\\ud800\""u8.ToArray()));
            data.Add(file.Name, "a name given twice", With("\"x\", \"dup\": 1, \"dup\": 2"u8.ToArray()));
            data.Add(file.Name, "nesting 100 deep", With(Encoding.ASCII.GetBytes("\"x\", \"deep\": " + DeepList)));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_file_that_does_not_parse_whole_is_moved_aside_reported_once_and_the_defaults_used(string name, string damage, byte[] content)
    {
        var file = Named(name);
        File.WriteAllBytes(dir.File(file.Name), content);

        // The templates hold non-default values, such as sound switched off or one reminder, so a
        // file accepted even in part would not read as "default".
        Assert.Equal("default", file.Read(dir.Path, log));
        var aside = Directory.GetFiles(dir.Path, file.Name + ".damaged-*");
        Assert.True(aside.Length == 1, damage);
        // The player's bytes must survive unchanged in the file set aside.
        Assert.Equal(content, File.ReadAllBytes(aside[0]));
        Assert.Single(LogLines, l => l.Contains("damaged"));
        // The next start finds no file and says nothing more.
        Assert.Equal("default", file.Read(dir.Path, log));
        // The log keeps growing across both reads, so one line in total proves the second added
        // none.
        Assert.Single(LogLines);
    }

    [Fact]
    public void The_reminder_tools_treat_such_a_schedule_as_damage_instead_of_crashing()
    {
        string[] parts = Template(Reminders).Split("RAW");
        File.WriteAllBytes(dir.File(ReminderFile.FileName), [.. Encoding.UTF8.GetBytes(parts[0]), (byte)'"', 0xC3, 0x28, (byte)'"', .. Encoding.UTF8.GetBytes(parts[1])]);
        var output = new StringWriter();
        Assert.Equal(0, ReminderCommands.List(dir.Path, output, log, Clock));
        Assert.Contains("No reminders are scheduled.", output.ToString());
        // Asks for the id the damaged file held: with the schedule gone, posting it is still a
        // success. The single file set aside below covers both commands.
        Assert.Equal(0, ReminderCommands.Post("ab12", dir.Path, null, log, Clock));
        Assert.Single(Directory.GetFiles(dir.Path, ReminderFile.FileName + ".damaged-*"));
    }

    // value length, written
    public static TheoryData<int, bool> Sizes => new()
    {
        { BoundedFile.DefaultMaxBytes - 1024, true },
        { BoundedFile.DefaultMaxBytes, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_store_never_writes_a_file_larger_than_it_reads_back(int length, bool written)
    {
        // The block closes this store before the file is measured and opened again.
        using (var store = new FilePreferenceStore(dir.Path, log, Clock))
        {
            store.SetInt("CoinsQMV", 5);
            store.Flush();
            // Each x takes one byte. The shorter length leaves 1024 bytes for the names and
            // punctuation around it; the longer fills the limit alone, so any JSON around it goes
            // over.
            store.SetString("Big", new string('x', length));
            store.Flush();
            // Big is still in the store, so in the refused case this flush is too large as well
            // and the file stays at 5.
            store.SetInt("CoinsQMV", 6);
            store.Flush();
        }
        Assert.True(new FileInfo(dir.File(FilePreferenceStore.FileName)).Length <= BoundedFile.DefaultMaxBytes);
        using (var again = new FilePreferenceStore(dir.Path, log, Clock))
        {
            Assert.Equal(written, again.HasKey("Big"));
            // Refused: the file keeps what it held before the value that would not fit.
            Assert.Equal(written ? 6 : 5, again.GetInt("CoinsQMV"));
        }
        Assert.Empty(Directory.GetFiles(dir.Path, "*.damaged-*"));
        // Two flushes are over the limit in the refused case, yet the refusal is logged once.
        Assert.Equal(written ? 0 : 1, LogLines.Length);
        if (!written) Assert.Contains("more than the 1 MiB the game reads back", LogLines[0]);
    }
}

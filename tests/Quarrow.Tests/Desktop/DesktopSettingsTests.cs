/*
 * Checks how the sound and reminder switches are kept in a settings file, and what happens when
 * that file or its folder cannot be used. Each test points DesktopSettings.Load at a folder,
 * usually with a StringWriter to catch its log and a clock set to a known moment, then looks at
 * the switches, the files on disk and the log. The second class puts a DesktopSound without a
 * device on top of the settings and follows its switch through Flush into a fresh Load.
 */
using Quarrow.Desktop.Sound;
using Quarrow.Desktop.Storage;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Desktop;

public class DesktopSettingsTests
{
    /// <summary>
    /// A known moment, because the time becomes part of the name a damaged file is moved to.
    /// </summary>
    static readonly TimeProvider Clock = TestClock.At(new DateTime(2026, 12, 24, 10, 0, 0));

    [Fact]
    public void A_fresh_folder_has_both_switches_on_and_a_save_survives_a_reload()
    {
        using var dir = new TempDir();
        var log = new StringWriter();
        var settings = DesktopSettings.Load(dir.Path, log, Clock);
        Assert.True(settings.Sound);
        Assert.True(settings.Reminders);

        // Only one switch is changed, so the reload shows both that the change was written and
        // that the other switch kept its value.
        settings.Sound = false;
        Assert.True(settings.Save());
        var again = DesktopSettings.Load(dir.Path, log, Clock);
        Assert.False(again.Sound);
        Assert.True(again.Reminders);
        // No temporary file may stay behind once Save has reported success.
        Assert.False(File.Exists(dir.File(DesktopSettings.FileName + ".tmp")));
        Assert.Equal("", log.ToString());
    }

    /// <summary>
    /// The last row is well-formed JSON with text where true or false belongs: a file that parses
    /// can still count as damaged.
    /// </summary>
    public static TheoryData<string, byte[]> DamagedFiles => new()
    {
        { "not JSON", "{ sound: "u8.ToArray() },
        { "an array", "[true]"u8.ToArray() },
        { "too large", new byte[100 * 1024] },
        { "a switch that is not true or false", "{\"sound\": \"off\"}"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_with_its_bytes_and_reported(string _, byte[] content)
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File(DesktopSettings.FileName), content);
        var log = new StringWriter();
        var settings = DesktopSettings.Load(dir.Path, log, TestClock.At(new DateTime(2026, 12, 24, 10, 0, 0)));
        Assert.True(settings.Sound);
        // The clock's 10:00:00 appears in the name as T100000Z, without colons.
        var aside = dir.File(DesktopSettings.FileName + ".damaged-20261224T100000Z");
        Assert.Equal(content, File.ReadAllBytes(aside));
        Assert.Contains("damaged", log.ToString());
    }

    [Fact]
    public void A_pipe_or_a_device_under_the_name_is_never_opened_and_left_where_it_is()
    {
        using var dir = new TempDir();
        var fifo = dir.File(DesktopSettings.FileName);
        // Opening a pipe for reading waits until someone writes to it, so a Load that opened this
        // one would hang the test instead of failing it.
        using (var p = System.Diagnostics.Process.Start("mkfifo", fifo)) p.WaitForExit(5000);
        var log = new StringWriter();
        var settings = DesktopSettings.Load(dir.Path, log, Clock);
        Assert.True(settings.Reminders);
        Assert.True(File.Exists(fifo));
        Assert.Contains("not a regular file", log.ToString());

        using var dir2 = new TempDir();
        // /dev/zero never reaches an end, so the kind of file must be judged by where the link
        // leads, not by the link.
        File.CreateSymbolicLink(dir2.File(DesktopSettings.FileName), "/dev/zero");
        Assert.True(DesktopSettings.Load(dir2.Path, new StringWriter(), Clock).Sound);
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_and_keeps_the_switches_in_memory()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");
        var log = new StringWriter();
        // A folder below a regular file cannot be created by any user, root included, which
        // permission bits would not guarantee.
        var settings = DesktopSettings.Load(Path.Combine(blocker, "sub"), log, Clock);
        settings.Sound = false;
        Assert.False(settings.Save());
        // The second save fails like the first but must stay silent: the load and both saves
        // together leave one line in the log.
        Assert.False(settings.Save());
        Assert.False(settings.Sound);
        Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain("damaged", log.ToString());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_is_called_a_file_not_damaged()
    {
        using var dir = new TempDir();
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "x");
        var log = new StringWriter();
        DesktopSettings.Load(blocker, log, Clock);
        Assert.Contains($"its folder {blocker} is a file, not a folder", log.ToString());
        Assert.DoesNotContain("damaged", log.ToString());
        // The file standing in the folder's place belongs to someone else, so it must be neither
        // moved nor rewritten.
        Assert.Equal("x", File.ReadAllText(blocker));
    }
}

public class DesktopSoundTests
{
    static readonly TimeProvider Clock = TestClock.At(new DateTime(2026, 12, 24, 10, 0, 0));

    [Fact]
    public void The_sound_switch_is_remembered_in_the_settings_file_and_read_back_at_the_next_start()
    {
        using var dir = new TempDir();
        var log = new StringWriter();
        // No sound card: the switch still works and is kept, so it holds once a card is there.
        var settings = DesktopSettings.Load(dir.Path, log, Clock);
        var sound = new DesktopSound(null, settings);
        Assert.True(sound.SoundOn);
        sound.SoundOn = false;
        // Written off the frame; the exit waits for it.
        Assert.True(settings.Flush());
        Assert.False(DesktopSettings.Load(dir.Path, log, Clock).Sound);
        // A new DesktopSound takes its first state from the settings it is given, not from a
        // default of its own.
        Assert.False(new DesktopSound(null, DesktopSettings.Load(dir.Path, log, Clock)).SoundOn);
        // On is also what a missing file gives, so the step to off proves the write, and the step
        // back proves that an existing file is replaced.
        sound.SoundOn = true;
        Assert.True(settings.Flush());
        Assert.True(DesktopSettings.Load(dir.Path, log, Clock).Sound);
        Assert.Equal("", log.ToString());
    }
}

/*
 * Makes one valid recording from a short match and checks that damaged copies of it are refused
 * with a clear message. A case either cuts the bytes or patches them at an offset found by walking
 * the format, then goes through both the replay command and the reader alone. Other tests cover
 * refusals that depend on the file's size, its path, its board or the end it recorded. The
 * untouched recording must pass, which shows that the refusals come from the damage.
 */
using System.Buffers.Binary;
using Quarrow.Desktop.Storage;
using Quarrow.Desktop;
using Quarrow.Replays;
using Quarrow.Tests.Support;

namespace Quarrow.Tests.Replays;

/// <summary>
/// Damaged, cut or foreign recordings: each is one clear line on stderr and exit code 2 from
/// <c>--replay FILE --simulate</c>, never an exception or a replay of something else.
/// </summary>
public class DamagedRecordingTests
{
    // Header: magic 4, version 2, kind 1, width 1, height 1, state 8, increment 8, average 4, colours 4.
    const int VersionAt = 4, WidthAt = 7, IncrementAt = 17, ColoursAt = 29, NamesAt = 33;

    /// <summary>
    /// Playing the match takes hundreds of frames, so it is done once, on first use, and shared.
    /// Tests must change only copies of this array.
    /// </summary>
    static readonly Lazy<byte[]> good = new(MakeGood);

    /// <summary>A short real match with every kind of record: frames, taps, the zoom button and a trip to the background.</summary>
    static byte[] MakeGood()
    {
        var m = new RecordedMatch(31);
        for (int i = 0; i < 600; i++)
        {
            var gs = m.Gs;
            // Every fortieth frame presses the first cell the player owns, if there is one, and
            // the next frame releases it.
            if (i % 40 == 0 && gs.playerCellsCounters[gs.playerColor] > 0)
            {
                int code = gs.playerCells[gs.playerColor][0];
                // A cell code is the first coordinate times the map height plus the second; with a
                // height of 32, code 70 is cell 2, 6.
                m.Host.PressCell(code / gs.mapHeight, code % gs.mapHeight);
            }
            else if (i % 40 == 1) m.Host.Release();
            // One click is enough to put a zoom record in the file for the cases that look for it.
            if (i == 300) m.Host.FindObject("Zoom Button").GetComponent<Quarrow.Platform.Ui.Button>()!.Click();
            m.Frame(i % 3 == 0 ? 1f / 50f : 1f / 60f);
        }
        m.Host.SetBackground(true);
        // This frame in the background brings the total to 601, the count the good recording must
        // report.
        m.Host.RunFrame(1f / 60f);
        m.Host.SetBackground(false);
        return Assert.Single(m.Library.Files);
    }

    /// <summary>Where each kind of record begins in the good file, found by reading it as the format lays it out.</summary>
    static int FirstRecord(byte[] file, byte kind)
    {
        int at = NamesAt;
        // Each of the four names is a length byte followed by that many bytes. The 8 bytes skipped
        // after them begin with the frame count.
        for (int i = 0; i < 4; i++) at += 1 + file[at];
        at += 8;
        while (at < file.Length)
        {
            byte k = file[at];
            // Returns the position of the kind byte itself, so adding 1 gives the first byte of
            // the record's content.
            if (k == kind) return at;
            at++;
            // Steps over the content: two variable-length numbers for a frame or a tap, nothing
            // for zoom, one byte for background. The end record stops the walk unless it was the
            // kind asked for. A new record kind needs its own case here.
            switch (k)
            {
                case 1: at = SkipVar(file, SkipVar(file, at)); break;
                case 2: at = SkipVar(file, SkipVar(file, at)); break;
                case 3: break;
                case 4: at++; break;
                default: throw new InvalidOperationException("the end came first");
            }
        }
        throw new InvalidOperationException($"no record of kind {kind}");
    }

    /// <summary>
    /// A set high bit means that another byte of the number follows. For the bytes 0x96 0x01 at
    /// position 10 this returns 12, the position after the last one.
    /// </summary>
    static int SkipVar(byte[] file, int at)
    {
        while ((file[at] & 0x80) != 0) at++;
        return at + 1;
    }

    static byte[] Changed(Action<byte[]> change)
    {
        // Cloned so that damage done for one case does not reach the next.
        var copy = (byte[])good.Value.Clone();
        change(copy);
        return copy;
    }

    static byte[] CutAt(int length) => good.Value[..length];

    /// <summary>
    /// Bytes is a function, so listing the cases does not play the match. Error is a fragment that
    /// the message must contain, and the name alone identifies the case in test results.
    /// </summary>
    public sealed record Damage(string Name, Func<byte[]> Bytes, string Error)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Damage> Cases
    {
        // Built when asked for, by which time the array declared below is filled; a field
        // initialised here would still see null.
        get
        {
            var data = new TheoryData<Damage>();
            foreach (var d in All) data.Add(d);
            return data;
        }
    }

    /// <summary>
    /// Cutting one byte after a record's start keeps its kind and loses its content. A zoom record
    /// has no content, so that cut leaves a whole record and the complaint is about the missing
    /// rest. The tap is set to 40, which lies outside 32 cells but still fits one byte, so the
    /// records after it stay aligned. Clearing the increment's lowest bit makes it even.
    /// </summary>
    static readonly Damage[] All =
    [
        new("an empty file", () => [], "the file is empty"),
        new("another kind of file", () => "PNG\r\n\u001a\n and so on"u8.ToArray(), "not a Quarrow recording"),
        new("cut in the magic", () => CutAt(2), "not a Quarrow recording"),
        new("cut in the header", () => CutAt(NamesAt + 2), "cut short in its header"),
        new("cut in a frame record", () => CutAt(FirstRecord(good.Value, 1) + 1), "cut short in its frame record"),
        new("cut in a tap record", () => CutAt(FirstRecord(good.Value, 2) + 1), "cut short in its tap record"),
        new("cut after a zoom record", () => CutAt(FirstRecord(good.Value, 3) + 1), "cut short in its records"),
        new("cut in a background record", () => CutAt(FirstRecord(good.Value, 4) + 1), "cut short in its background record"),
        new("cut in the end record", () => CutAt(good.Value.Length - 2), "cut short in its end record"),
        new("without its end record", () => CutAt(FirstRecord(good.Value, 0x7F)), "cut short in its records"),
        new("a newer format", () => Changed(f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(VersionAt), 2)), "newer Quarrow (recording format 2"),
        new("format version 0", () => Changed(f => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(VersionAt), 0)), "version 0"),
        new("a tap outside the board", () => Changed(f => f[FirstRecord(f, 2) + 1] = 40), "outside the 32 × 32 board"),
        new("a board too large", () => Changed(f => f[WidthAt] = 200), "out of range"),
        new("an even generator increment", () => Changed(f => f[IncrementAt] &= 0xFE), "random generator state is invalid"),
        new("a colour twice", () => Changed(f => f[ColoursAt + 1] = f[ColoursAt]), "four colours once each"),
        new("more data after the end", () => [.. good.Value, 0], "more data after its end record"),
        new("an unknown record", () => Changed(f => f[FirstRecord(f, 3)] = 9), "unknown record (kind 9)"),
        new("frames beyond the header's count", () => Changed(f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(FrameCountAt(f)), 5)), "goes past the 5 frames"),
        new("a header claiming more frames than a recording holds", () => Changed(f => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(FrameCountAt(f)), uint.MaxValue)), "more than a recording holds"),
    ];

    /// <summary>
    /// The count lies directly after the four names, whose lengths vary, so its offset has to be
    /// worked out for each file.
    /// </summary>
    static int FrameCountAt(byte[] f)
    {
        int at = NamesAt;
        for (int i = 0; i < 4; i++) at += 1 + f[at];
        return at;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_recording_is_one_line_and_exit_code_2(Damage damage)
    {
        using var dir = new TempDir();
        string path = dir.File("damaged.qrpl");
        File.WriteAllBytes(path, damage.Bytes());
        AssertRefused(path, damage.Error);
        // The reader alone says the same, without a file.
        var read = ReplayFormat.Read(damage.Bytes());
        Assert.False(read.Ok);
        Assert.Contains(damage.Error, read.Error);
    }

    [Fact]
    public void A_hundred_megabytes_of_garbage_is_refused_before_it_is_read()
    {
        using var dir = new TempDir();
        string path = dir.File("garbage.qrpl");
        using (var fs = File.Create(path))
        {
            // The file starts with the right magic, so it cannot be turned away as another kind of
            // file. SetLength then stretches it to 100 MB without writing the rest, and the
            // message must be about size, not content.
            var noise = new byte[1 << 16];
            for (int i = 0; i < noise.Length; i++) noise[i] = (byte)(i * 167 + 13);
            fs.Write("QRPL"u8);
            fs.Write(noise);
            fs.SetLength(100L << 20);
        }
        AssertRefused(path, "larger than 4 MB");
    }

    [Fact]
    public void A_recording_of_another_board_is_refused_rather_than_replayed_wrong()
    {
        using var dir = new TempDir();
        string path = dir.File("wide.qrpl");
        // Unlike the 200 in the damage cases, 40 is a width the format allows, so the refusal has
        // to come from comparing it with the board this game plays.
        File.WriteAllBytes(path, Changed(f => f[WidthAt] = 40));
        AssertRefused(path, "of a 40 × 32 board; this game plays 32 × 32");
    }

    [Fact]
    public void A_missing_file_or_a_folder_is_refused_too()
    {
        using var dir = new TempDir();
        AssertRefused(dir.File("nothing-here.qrpl"), "there is no such file");
        // The path exists here but names a folder, which needs a message of its own.
        AssertRefused(dir.Path, "folder");
    }

    [Fact]
    public void The_good_recording_checks_out()
    {
        using var dir = new TempDir();
        string path = dir.File("good.qrpl");
        File.WriteAllBytes(path, good.Value);
        var output = new StringWriter();
        var error = new StringWriter();
        // The counterpart to the refusals: exit code 0, nothing on the error stream and a summary
        // on the output.
        Assert.Equal(0, ReplayCommand.Check(path, output, error));
        Assert.Equal("", error.ToString());
        Assert.StartsWith("replay: 601 frames, ", output.ToString());
        Assert.Contains("left through the background", output.ToString());
    }

    [Fact]
    public void A_recording_whose_end_does_not_match_is_refused()
    {
        using var dir = new TempDir();
        string path = dir.File("other-rules.qrpl");
        // The board's fingerprint at the end is the last four bytes.
        File.WriteAllBytes(path, Changed(f => f[^1] ^= 0x5A));
        var error = new StringWriter();
        Assert.Equal(2, ReplayCommand.Check(path, new StringWriter(), error));
        Assert.Contains("does not replay to the end it recorded", error.ToString());
    }

    /// <summary>
    /// The form each refusal must take: exit code 2, nothing on the output, and a single line that
    /// names the file and the reason.
    /// </summary>
    static void AssertRefused(string path, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, ReplayCommand.Check(path, output, error));
        Assert.Equal("", output.ToString());
        string text = error.ToString();
        Assert.Contains(expected, text);
        Assert.StartsWith($"Quarrow: cannot play the recording {path}: ", text);
        // Empty pieces are dropped so that the closing line break does not count as a second line.
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

/*
 * Turns an ended match recording into the bytes of a replay file and back. Write puts the header
 * out first, then walks the frames in order, placing each input just before the frame it belongs
 * to and packing equal frame times into runs. Read goes through the same fields in the same order
 * and rebuilds the recording, stopping with an error line at the first value that does not fit.
 * The two must change together, because the layout exists only as the order of their calls. Both
 * keep the bits of the last frame time, starting from 0, and an input's frame is told only by its
 * place among the runs.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quarrow.Replays;

/// <summary>A recording read from bytes, or the one line that says why there is none.</summary>
public sealed record ReplayRead(MatchRecording? Recording, string? Error)
{
    /// <summary>
    /// Fail gives an error with no recording and the end record gives a recording with no error, so
    /// one of the two is null in each result Read returns.
    /// </summary>
    public bool Ok => Recording != null;
}

/// <summary>
/// The replay file: "QRPL", a version, a header with the match's start, then records (runs of
/// frame times, inputs) and an end record. Little-endian; frame times are float bits stored as
/// the difference from the frame before, with a count of equal frames after them, so a match
/// of steady frames costs a few bytes and an unsteady one about three bytes a frame. Reading
/// checks every field against its range and the header's counts before anything is allocated.
/// </summary>
public static class ReplayFormat
{
    /// <summary>
    /// Stored in each file. Read has a single layout for the versions it accepts, so a changed
    /// layout needs a higher number here and a choice by version there.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>Far above the largest recording the game writes (a full one is under 3 MB).</summary>
    public const int MaxBytes = 4 << 20;
    public const string FileExtension = ".qrpl";
    static ReadOnlySpan<byte> Magic => "QRPL"u8;
    /// <summary>
    /// Counted in UTF-8 bytes, not characters, and small enough for the single length byte before
    /// each name. Write and Read both hold to it.
    /// </summary>
    const int MaxNameBytes = 64;

    /// <summary>
    /// These numbers are part of the file, so changing one makes existing recordings unreadable.
    /// FramesRecord is the one kind that moves the frame count forward.
    /// </summary>
    const byte FramesRecord = 1, TapRecord = 2, ZoomRecord = 3, BackgroundRecord = 4, EndRecord = 0x7F;

    /// <summary>A whole recording, ended, as the file's bytes.</summary>
    public static byte[] Write(MatchRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var end = recording.End ?? throw new InvalidOperationException("Only an ended recording is written.");
        // A first guess at the size, to spare regrowing: 1000 frames and 10 inputs give 64 + 3000
        // + 40 = 3104 bytes. The writer still grows if names or uneven frames need more.
        var o = new Writer(64 + recording.FrameCount * 3 + recording.InputCount * 4);
        o.Bytes(Magic);
        o.U16(Version);
        o.U8((byte)recording.Kind);
        // One byte holds a side, since Read accepts sides only up to MaxSide, which is 100.
        o.U8((byte)recording.Width);
        o.U8((byte)recording.Height);
        o.U64(recording.RandomState);
        o.U64(recording.RandomIncrement);
        o.I32(recording.BotAverage);
        for (int i = 0; i < 4; i++) o.U8((byte)recording.Colors[i]);
        for (int i = 0; i < 4; i++)
        {
            byte[] name = Encoding.UTF8.GetBytes(recording.Names[i]);
            if (name.Length > MaxNameBytes) throw new InvalidOperationException("A nickname is longer than a recording holds.");
            o.U8((byte)name.Length);
            o.Bytes(name);
        }
        o.U32((uint)recording.FrameCount);
        o.U32((uint)recording.InputCount);

        var frames = recording.FrameTimes;
        var inputs = recording.Inputs;
        int next = 0;
        uint previous = 0;
        // The loop also visits the position after the last frame, so inputs that came once the
        // final frame was recorded are still written. It relies on inputs being in frame order:
        // one whose frame has already passed would never match f and would hold back those after
        // it.
        for (int f = 0; f <= frames.Length; f++)
        {
            for (; next < inputs.Length && inputs[next].Frame == f; next++)
            {
                var input = inputs[next];
                switch (input.Kind)
                {
                    case MatchInputKind.Tap: o.U8(TapRecord); o.VarUInt((uint)input.X); o.VarUInt((uint)input.Y); break;
                    case MatchInputKind.Zoom: o.U8(ZoomRecord); break;
                    case MatchInputKind.Background: o.U8(BackgroundRecord); o.U8((byte)input.X); break;
                }
            }
            if (f == frames.Length) break;
            // One run: this frame and the equal ones after it, up to the next input.
            uint bits = BitConverter.SingleToUInt32Bits(frames[f]);
            // A run must stop where the next input belongs, because the reader takes an input's
            // frame from the number of frames read so far. With equal times throughout and a tap
            // at frame 5, frames 0 to 4 form one run, then comes the tap, then a new run starts at
            // 5.
            int limit = next < inputs.Length ? inputs[next].Frame : frames.Length;
            int run = 1;
            while (f + run < limit && BitConverter.SingleToUInt32Bits(frames[f + run]) == bits) run++;
            o.U8(FramesRecord);
            // The subtraction is made on the raw float bits and may wrap; the reader's addition
            // wraps back. A small step either way becomes a small number, so it takes few bytes.
            // The first frame is measured against 0 and carries its full bits.
            o.VarUInt(ZigZag((int)(bits - previous)));
            o.VarUInt((uint)run);
            previous = bits;
            // The loop's own f++ adds the last step, so f lands on the first frame after the run.
            f += run - 1;
        }
        o.U8(EndRecord);
        o.U8((byte)end.Result);
        o.U8((byte)end.Winner);
        o.U8((byte)end.Reason);
        o.U32(end.BoardHash);
        return o.ToArray();
    }

    /// <summary>Reads a recording; any damage is an error line, never an exception or a partial recording.</summary>
    public static ReplayRead Read(ReadOnlySpan<byte> data)
    {
        if (data.Length == 0) return Fail("the file is empty");
        if (data.Length > MaxBytes) return Fail($"the file is larger than {MaxBytes >> 20} MB, more than any recording");
        if (data.Length < Magic.Length || !data[..Magic.Length].SequenceEqual(Magic)) return Fail("it is not a Quarrow recording");
        var r = new Reader(data, Magic.Length);
        if (!r.U16(out ushort version)) return Truncated("header");
        if (version > Version) return Fail($"it was made by a newer Quarrow (recording format {version}; this one reads up to {Version})");
        if (version == 0) return Fail("its format version 0 is not one Quarrow ever wrote");

        // The fields are read from left to right as Write put them, so the order of these calls is
        // the layout itself.
        if (!r.U8(out byte kind) || !r.U8(out byte width) || !r.U8(out byte height)
            || !r.U64(out ulong state) || !r.U64(out ulong increment) || !r.I32(out int average)) return Truncated("header");
        if (kind > (byte)MatchKind.Watched) return Fail($"its match kind {kind} is unknown");
        if (width < 1 || width > MatchRecording.MaxSide || height < 1 || height > MatchRecording.MaxSide)
            return Fail($"its board of {width} × {height} cells is out of range");
        // A PCG generator needs an odd increment, so an even one cannot come from a real generator
        // state.
        if ((increment & 1) == 0) return Fail("its random generator state is invalid");
        Span<int> colors = stackalloc int[4];
        int seen = 0;
        for (int i = 0; i < 4; i++)
        {
            if (!r.U8(out byte c)) return Truncated("header");
            // Each bit of seen marks a colour already used. For 2, 0, 2 it becomes 4, then 5, and
            // the second 2 finds its bit set. Four different values from 0 to 3 must then be each
            // colour once.
            if (c > 3 || (seen & (1 << c)) != 0) return Fail("its colour slots are not the four colours once each");
            seen |= 1 << c;
            colors[i] = c;
        }
        var names = new string[4];
        // The second argument makes bad bytes throw, where the default decoder would quietly put
        // replacement characters in the name.
        var strict = new UTF8Encoding(false, true);
        for (int i = 0; i < 4; i++)
        {
            if (!r.U8(out byte length)) return Truncated("header");
            if (length > MaxNameBytes) return Fail($"nickname {i + 1} is longer than a nickname can be");
            if (!r.Span(length, out var bytes)) return Truncated("header");
            try { names[i] = strict.GetString(bytes); }
            catch (DecoderFallbackException) { return Fail($"nickname {i + 1} is not valid text"); }
        }
        if (!r.U32(out uint frameCount) || !r.U32(out uint inputCount)) return Truncated("header");
        // Unlike inputs, frames cannot be limited by the file's size, since one short run record
        // may stand for thousands of them.
        if (frameCount > MatchRecording.MaxFrames) return Fail($"it claims {frameCount} frames, more than a recording holds");
        // Every input takes at least a byte of the file.
        if (inputCount > MatchRecording.MaxInputs || inputCount > data.Length) return Fail($"it claims {inputCount} inputs, more than a recording holds");

        // Sized from the header only up to a modest start: a lying header costs nothing.
        var recording = new MatchRecording((int)Math.Min(frameCount, 8192), (int)Math.Min(inputCount, 256))
        {
            Kind = (MatchKind)kind,
            Width = width,
            Height = height,
            RandomState = state,
            RandomIncrement = increment,
            BotAverage = average,
        };
        for (int i = 0; i < 4; i++)
        {
            recording.Colors[i] = colors[i];
            recording.Names[i] = names[i];
        }

        uint previous = 0;
        // Each pass takes at least one byte or fails, so the loop ends at the end record or at the
        // end of the data.
        while (true)
        {
            if (!r.U8(out byte record)) return Truncated("records (no end record)");
            // No input record stores its frame. After a run of 5 frames this is 5, so a tap read
            // next belongs to frame 5, counted from 0.
            int frame = recording.FrameCount;
            switch (record)
            {
                case FramesRecord:
                {
                    if (!r.VarUInt(out uint delta) || !r.VarUInt(out uint run)) return Truncated("frame record");
                    uint bits = previous + (uint)UnZigZag(delta);
                    float dt = BitConverter.UInt32BitsToSingle(bits);
                    // Written as a negated test so that NaN, which fails both comparisons, is
                    // refused too.
                    if (!(dt >= 0 && dt <= Platform.Scenes.Engine.MaxFrameTime)) return Fail($"frame {frame + 1} has a frame time out of range");
                    // Because runs are checked here, frame never exceeds frameCount and the
                    // subtraction cannot wrap. With 10 frames in the header and 7 read, a run may
                    // be 3 at most. It also keeps the count within MaxFrames, so AddFrame's result
                    // needs no check.
                    if (run == 0 || run > frameCount - (uint)frame) return Fail($"a run of frames at frame {frame + 1} goes past the {frameCount} frames of its header");
                    for (uint k = 0; k < run; k++) recording.AddFrame(dt);
                    previous = bits;
                    break;
                }
                case TapRecord:
                {
                    if (!r.VarUInt(out uint x) || !r.VarUInt(out uint y)) return Truncated("tap record");
                    // The values are unsigned, so the upper bounds are enough, and after them both
                    // fit an int.
                    if (x >= width || y >= height) return Fail($"a tap at frame {frame + 1} is outside the {width} × {height} board");
                    if (frame >= frameCount) return Fail("a tap comes after the last frame");
                    if (!AddInput(recording, inputCount, new MatchInput(frame, MatchInputKind.Tap, (int)x, (int)y))) return TooManyInputs(inputCount);
                    break;
                }
                // A zoom has no data after its kind byte, and it may stand after the last frame.
                case ZoomRecord:
                    if (!AddInput(recording, inputCount, new MatchInput(frame, MatchInputKind.Zoom, 0, 0))) return TooManyInputs(inputCount);
                    break;
                case BackgroundRecord:
                {
                    if (!r.U8(out byte background)) return Truncated("background record");
                    if (background > 1) return Fail($"a background record at frame {frame + 1} is neither in nor out");
                    if (!AddInput(recording, inputCount, new MatchInput(frame, MatchInputKind.Background, background, 0))) return TooManyInputs(inputCount);
                    break;
                }
                case EndRecord:
                {
                    if (!r.U8(out byte result) || !r.U8(out byte winner) || !r.U8(out byte reason) || !r.U32(out uint hash)) return Truncated("end record");
                    // The reason has a lower bound as well because its values start at 1, while
                    // result starts at 0. The upper bounds name the last member of each enum, so a
                    // member added after it must be named here instead.
                    if (result > (byte)MatchResult.Defeat || winner > 4 || reason < (byte)MatchEndReason.Filled || reason > (byte)MatchEndReason.Limit)
                        return Fail("its end record is out of range");
                    // Longer runs were refused as they were read, so a mismatch here means too few
                    // frames.
                    if (recording.FrameCount != frameCount) return Fail($"it holds {recording.FrameCount} frames, but its header says {frameCount}");
                    if (recording.InputCount != inputCount) return Fail($"it holds {recording.InputCount} inputs, but its header says {inputCount}");
                    if (!r.AtEnd) return Fail("there is more data after its end record");
                    // End is set only once the counts and the end of the data agree, and
                    // ReplayDirector.Replay refuses a recording without it.
                    recording.End = new MatchEnd((MatchResult)result, winner, (MatchEndReason)reason, hash);
                    return new ReplayRead(recording, null);
                }
                default:
                    return Fail($"an unknown record (kind {record}) follows frame {frame}");
            }
        }
    }

    /// <summary>
    /// The header's count is the limit here. It was checked against MaxInputs, so the recording's
    /// own cap is not reached first.
    /// </summary>
    static bool AddInput(MatchRecording recording, uint limit, MatchInput input) =>
        recording.InputCount < limit && recording.AddInput(input);

    static ReplayRead TooManyInputs(uint count) => Fail($"it holds more inputs than the {count} of its header");
    static ReplayRead Truncated(string where) => Fail($"the file is cut short in its {where}");
    static ReplayRead Fail(string why) => new(null, why);

    /// <summary>
    /// Moves the sign into the lowest bit so that small negative numbers stay small: 0, -1, 1, -2
    /// become 0, 1, 2, 3. For -2 the shift gives -4, and flipping all bits gives 3.
    /// </summary>
    static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));
    /// <summary>
    /// Undoes ZigZag: 3 halves to 1, and its odd bit flips all bits, giving -2.
    /// </summary>
    static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    sealed class Writer(int capacity)
    {
        byte[] buffer = new byte[Math.Max(64, capacity)];
        int length;

        /// <summary>
        /// Reserves the next n bytes for the caller to fill. The span must be filled before the
        /// next Take, which may move the data to a new array. With 60 of 64 bytes used, taking 8
        /// grows the buffer to 128.
        /// </summary>
        Span<byte> Take(int n)
        {
            if (length + n > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + n));
            var span = buffer.AsSpan(length, n);
            length += n;
            return span;
        }

        public void U8(byte v) => Take(1)[0] = v;
        public void U16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        public void Bytes(ReadOnlySpan<byte> v) => v.CopyTo(Take(v.Length));

        /// <summary>
        /// Seven bits to a byte, lowest first, with the high bit set while more follow: 300 becomes
        /// AC 02 in hex, and anything below 128 takes one byte.
        /// </summary>
        public void VarUInt(uint v)
        {
            while (v >= 0x80)
            {
                U8((byte)(v | 0x80));
                v >>= 7;
            }
            U8((byte)v);
        }

        public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();
    }

    /// <summary>
    /// Reading moves position inside the struct itself, so it must stay one variable or go by ref;
    /// a copy would advance alone.
    /// </summary>
    ref struct Reader(ReadOnlySpan<byte> data, int position)
    {
        readonly ReadOnlySpan<byte> data = data;
        int position = position;

        public readonly bool AtEnd => position == data.Length;

        /// <summary>
        /// The other reads all come through here, so this is the one bounds check. On failure
        /// position stays put. A length of 0 succeeds with an empty span, which is how an empty
        /// nickname is read.
        /// </summary>
        public bool Span(int n, out ReadOnlySpan<byte> bytes)
        {
            if (data.Length - position < n)
            {
                bytes = default;
                return false;
            }
            bytes = data.Slice(position, n);
            position += n;
            return true;
        }

        /// <summary>
        /// A failed read gives 0, the same as a real zero byte, so callers must go by the returned
        /// bool.
        /// </summary>
        public bool U8(out byte v)
        {
            bool ok = Span(1, out var b);
            v = ok ? b[0] : (byte)0;
            return ok;
        }

        public bool U16(out ushort v)
        {
            bool ok = Span(2, out var b);
            v = ok ? BinaryPrimitives.ReadUInt16LittleEndian(b) : (ushort)0;
            return ok;
        }

        public bool U32(out uint v)
        {
            bool ok = Span(4, out var b);
            v = ok ? BinaryPrimitives.ReadUInt32LittleEndian(b) : 0;
            return ok;
        }

        public bool I32(out int v)
        {
            bool ok = Span(4, out var b);
            v = ok ? BinaryPrimitives.ReadInt32LittleEndian(b) : 0;
            return ok;
        }

        public bool U64(out ulong v)
        {
            bool ok = Span(8, out var b);
            v = ok ? BinaryPrimitives.ReadUInt64LittleEndian(b) : 0;
            return ok;
        }

        /// <summary>At most five bytes; a longer or overlong number is damage.</summary>
        public bool VarUInt(out uint v)
        {
            v = 0;
            for (int shift = 0; shift < 35; shift += 7)
            {
                if (!U8(out byte b)) return false;
                // The fifth byte has room only for bits 28 to 31. Anything above 0F would lose
                // bits or announce a sixth byte; FF FF FF FF 0F is the largest uint.
                if (shift == 28 && b > 0x0F) return false;
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) return true;
            }
            return false;
        }
    }
}

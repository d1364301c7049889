/*
 * Turns PNG bytes into RGBA pixels that tests can index, crop and compare with a tolerance. Decode
 * walks the chunks, gathers the compressed image data, inflates it, undoes each row's filter and
 * widens RGB to RGBA. Rows must be rebuilt from the top and left, because filters refer to pixels
 * already restored. Unsupported formats and damaged data throw rather than give a partial picture.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Quarrow.Platform.Scenes;

namespace Quarrow.Tests.Support;

/// <summary>A decoded picture: RGBA bytes, row 0 at the top.</summary>
public sealed class PngImage(int width, int height, byte[] rgba)
{
    public int Width { get; } = width;
    public int Height { get; } = height;
    public byte[] Rgba { get; } = rgba;

    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height)
                throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width} × {Height} picture.");
            // Rows lie one after another at four bytes a pixel: in a picture 10 wide, (3, 2)
            // starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    /// <summary>The part of the picture inside a rectangle, clipped to the picture.</summary>
    public PngImage Crop(int x, int y, int width, int height)
    {
        // Both edges are clamped, then subtracted, so a part outside shrinks the result: in a
        // picture 100 wide, x = -5 with width 20 gives columns 0 to 14. A rectangle wholly outside
        // gives an empty picture.
        int x0 = Math.Clamp(x, 0, Width), y0 = Math.Clamp(y, 0, Height);
        int w = Math.Clamp(x + width, 0, Width) - x0, h = Math.Clamp(y + height, 0, Height) - y0;
        var rgba = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Array.Copy(Rgba, ((y0 + row) * Width + x0) * 4, rgba, row * w * 4, w * 4);
        return new PngImage(w, h, rgba);
    }

    /// <summary>A pixel is near a colour when each of red, green and blue is within tolerance (alpha aside).</summary>
    public static bool Near((byte R, byte G, byte B, byte A) got, Color want, int tolerance) =>
        Math.Abs(got.R - want.R8) <= tolerance && Math.Abs(got.G - want.G8) <= tolerance && Math.Abs(got.B - want.B8) <= tolerance;
}

/// <summary>
/// Reads the PNGs our screenshots are: 8 bits per channel, RGB or RGBA, not interlaced,
/// with any of the five row filters.
/// </summary>
public static class Png
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static PngImage Read(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("Not a PNG file.");
        int width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (!ended)
        {
            if (at + 8 > file.Length) throw new InvalidDataException("PNG ends before its IEND chunk.");
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            // A chunk takes 12 bytes besides its data: four each for length, type and the trailing
            // checksum. This check must precede the slice below.
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException($"PNG chunk {type} runs past the end.");
            var data = file.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8], colorType = data[9], interlace = data[12];
                    if (depth != 8) throw new NotSupportedException($"PNG bit depth {depth} (only 8 is read).");
                    if (interlace != 0) throw new NotSupportedException("Interlaced PNG.");
                    channels = colorType switch
                    {
                        2 => 3,
                        6 => 4,
                        _ => throw new NotSupportedException($"PNG colour type {colorType} (only RGB and RGBA are read)."),
                    };
                    break;
                case "IDAT":
                    // Image data may be split over several IDAT chunks that form one zlib stream,
                    // so they are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + length;
        }
        // Channels is set only by an IHDR chunk, so zero means none was met.
        if (channels == 0) throw new InvalidDataException("PNG has no IHDR chunk.");

        int stride = width * channels;
        // Each row is preceded by one filter byte: an RGB picture 2 wide has a stride of 6 and
        // takes 7 bytes a row here.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            int read = 0;
            // A read may return fewer bytes than asked for, so it repeats until the buffer is
            // full.
            while (read < raw.Length)
            {
                int n = z.Read(raw, read, raw.Length - read);
                if (n == 0) throw new InvalidDataException("PNG image data is shorter than its size says.");
                read += n;
            }
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : default;
            for (int i = 0; i < stride; i++)
            {
                // The neighbours are the same channel's byte in the pixel to the left (a), above
                // (b) and above left (c); those beyond the picture's edge count as 0.
                int a = i >= channels ? row[i - channels] : 0;
                int b = y > 0 ? up[i] : 0;
                int c = y > 0 && i >= channels ? up[i - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row {y} has filter type {filter}."),
                };
                // The cast keeps the low 8 bits, as the filters work modulo 256: 250 + 10 gives 4.
                row[i] = (byte)(src[i] + predictor);
            }
        }

        // RGBA rows already have the layout PngImage expects; RGB gets an opaque alpha below.
        if (channels == 4) return new PngImage(width, height, pixels);
        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * 3];
            rgba[p * 4 + 1] = pixels[p * 3 + 1];
            rgba[p * 4 + 2] = pixels[p * 3 + 2];
            rgba[p * 4 + 3] = 255;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 15 the estimate is 15, so c wins with distance 0.
    /// </summary>
    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }
}

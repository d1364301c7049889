using System.Buffers.Binary;

namespace Quarrow.Tests.Support;

/// <summary>
/// Reads the X window dump that Xvfb keeps of its screen (-fbdir): a big-endian header, the
/// window name, a colour map, then the pixels row by row. Only the 24/32-bit true-colour
/// layout Xvfb writes for a 24-bit screen is read.
/// </summary>
public static class Xwd
{
    public static PngImage Read(byte[] file)
    {
        uint Field(int index) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(index * 4, 4));
        int headerSize = (int)Field(0);
        int width = (int)Field(4), height = (int)Field(5);
        bool lsbFirst = Field(7) == 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12);
        uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
        int colours = (int)Field(19);
        Assert.True(bitsPerPixel == 32, $"the screen dump has {bitsPerPixel} bits per pixel; a 24-bit screen was expected");
        int offset = headerSize + colours * 12;
        Assert.True(file.Length >= offset + bytesPerLine * height, "the screen dump is cut short");

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            var row = file.AsSpan(offset + y * bytesPerLine);
            for (int x = 0; x < width; x++)
            {
                var px = row.Slice(x * 4, 4);
                uint v = lsbFirst ? BinaryPrimitives.ReadUInt32LittleEndian(px) : BinaryPrimitives.ReadUInt32BigEndian(px);
                int i = (y * width + x) * 4;
                rgba[i] = Channel(v, redMask);
                rgba[i + 1] = Channel(v, greenMask);
                rgba[i + 2] = Channel(v, blueMask);
                rgba[i + 3] = 255;
            }
        }
        return new PngImage(width, height, rgba);
    }

    static byte Channel(uint value, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}

/*
 * Turns PNG bytes into a flat RGBA array and back, so that two pictures can be compared byte by
 * byte. Decode walks the chunks, gathers header, palette and compressed data, inflates the data,
 * has Unfilter undo the row filters, and then widens the pixels to four bytes. Write goes the
 * other way in one fixed format, with Chunk framing and checksumming each piece. The refusals
 * thrown here are InvalidDataException, which the command-line program turns into exit code 2.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace NeonShift.ScreenCheck;

/// <summary>A picture as 8-bit RGBA rows, top row first.</summary>
public sealed record Picture(int Width, int Height, byte[] Rgba)
{
    /// <summary>
    /// The new array is all zeros, alpha included, so the picture is fully transparent until the
    /// caller sets every fourth byte, as Comparison.Of does.
    /// </summary>
    public static Picture Blank(int width, int height) => new(width, height, new byte[width * height * 4]);
}

/// <summary>
/// Reads and writes the PNG files the game's screenshots are: 8 bits a channel, RGB or RGBA (grey and
/// palettes too, for references an editor saved), not interlaced. Anything else is refused with a reason.
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public static Picture Read(string path) => Decode(File.ReadAllBytes(path));

    public static Picture Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException("not a PNG file");
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        using var data = new MemoryStream();
        // A chunk is a 4-byte length, a 4-byte type, the body and a 4-byte CRC, so 12 bytes
        // surround the body and fewer than 12 left over end the walk.
        for (int at = 8; at + 12 <= file.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            if (length < 0 || at + 12 + length > file.Length) throw new InvalidDataException("a chunk runs past the end of the file");
            string type = Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                int depth = body[8];
                colourType = body[9];
                if (depth != 8 || body[12] != 0 || colourType is not (0 or 2 or 3 or 4 or 6))
                    throw new InvalidDataException($"bit depth {depth}, colour type {colourType}, interlace {body[12]}: only 8-bit, not interlaced pictures are read");
                // The product is taken as long so that it can't wrap before the check; the limit
                // also keeps the int sizes below, up to four bytes a pixel, in range.
                if (width <= 0 || height <= 0 || (long)width * height > 64_000_000) throw new InvalidDataException($"a {width}x{height} picture");
            }
            else if (type == "PLTE") palette = body.ToArray();
            else if (type == "IDAT") data.Write(body);
            else if (type == "IEND") break;
            at += 12 + length;
        }
        if (colourType < 0) throw new InvalidDataException("no header chunk");
        if (colourType == 3 && palette == null) throw new InvalidDataException("a palette picture without its palette");
        // Bytes per pixel in the file: grey 1, RGB 3, palette index 1, grey with alpha 2, RGBA 4.
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row is preceded by one filter byte. A 10x2 RGB picture has a stride of 30 and
        // inflates to 62 bytes.
        var raw = new byte[(stride + 1) * height];
        // IDAT bodies form one compressed stream however they were cut up, so they are joined
        // first and the position is rewound before inflating.
        data.Position = 0;
        using (var z = new ZLibStream(data, CompressionMode.Decompress)) z.ReadExactly(raw);
        var rows = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, p = 0; i < width * height; i++, p += channels)
        {
            int o = i * 4;
            switch (colourType)
            {
                case 0: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = 255; break;
                case 2: rgba[o] = rows[p]; rgba[o + 1] = rows[p + 1]; rgba[o + 2] = rows[p + 2]; rgba[o + 3] = 255; break;
                case 3:
                    // Three bytes per entry: index 5 reads bytes 15 to 17 and needs a palette of
                    // at least 18.
                    int e = rows[p] * 3;
                    if (e + 2 >= palette!.Length) throw new InvalidDataException("a colour past the palette's end");
                    rgba[o] = palette[e]; rgba[o + 1] = palette[e + 1]; rgba[o + 2] = palette[e + 2]; rgba[o + 3] = 255;
                    break;
                case 4: rgba[o] = rgba[o + 1] = rgba[o + 2] = rows[p]; rgba[o + 3] = rows[p + 1]; break;
                default: Buffer.BlockCopy(rows, p, rgba, o, 4); break;
            }
        }
        return new Picture(width, height, rgba);
    }

    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var rows = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            // With a stride of 12, row 2 starts at 27 in raw, past its filter byte, and at 24 in
            // rows; the row above starts at 12.
            int src = y * (stride + 1) + 1, dst = y * stride, up = dst - stride;
            for (int x = 0; x < stride; x++)
            {
                // a is the byte one pixel to the left, b the one above, c the one above left,
                // taken from rows already restored. Outside the picture they count as 0.
                int a = x >= bpp ? rows[dst + x - bpp] : 0;
                int b = y > 0 ? rows[up + x] : 0;
                int c = x >= bpp && y > 0 ? rows[up + x - bpp] : 0;
                int v = raw[src + x];
                // The cast keeps the low eight bits, as PNG filters add modulo 256: 250 + 10 gives
                // 4.
                rows[dst + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}"),
                });
            }
        }
        return rows;
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. For a = 10, b = 20, c =
    /// 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Writes an RGBA picture (rows unfiltered; fine for the difference pictures this tool leaves).</summary>
    public static void Write(string path, Picture picture)
    {
        using var file = File.Create(path);
        file.Write(Signature);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8; header[9] = 6;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor writes its last bytes on disposal, so this block must close before packed
        // is read; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int stride = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                z.WriteByte(0);
                z.Write(picture.Rgba, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// The CRC covers the type and the body but not the length, which is why those two are joined
    /// in one array first.
    /// </summary>
    private static void Chunk(Stream file, string type, byte[] body)
    {
        Span<byte> four = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(four, body.Length);
        file.Write(four);
        var typed = new byte[4 + body.Length];
        Encoding.ASCII.GetBytes(type, typed);
        body.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(four, Crc(typed));
        file.Write(four);
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>
    /// Entry n is the CRC remainder of the single byte n, lowest bit first. Entry 128 shifts down
    /// to 1 in seven steps, and the eighth makes it 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}

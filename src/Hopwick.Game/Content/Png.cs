/*
 * Packs RGBA pixels into PNG bytes and unpacks PNG bytes into RGBA pixels, all in memory. Encode
 * puts a filter byte before each row, compresses the rows and hands each chunk to WriteChunk,
 * which adds the length and a checksum from Crc and its table. Decode walks the chunks, joins the
 * compressed data, inflates it and undoes the row filters, with Paeth as one of the predictors. It
 * accepts more than Encode produces: RGB input and filters 0 to 4. The only shared state is two
 * tables filled at type initialization.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopwick.Game.Content;

/// <summary>A minimal PNG writer and reader for 8-bit RGBA images, enough for the generated art and its checks.</summary>
public static class Png
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
    private static readonly uint[] CrcTable = BuildCrcTable();

    /// <summary>
    /// Pixels are row by row, four bytes each, so a 2x1 image needs exactly 8 bytes.
    /// </summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the image size.");
        using var ms = new MemoryStream();
        ms.Write(Signature);
        // Bytes 10 to 12 stay zero; the last means no interlacing, which Decode insists on.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits per channel, RGBA
        WriteChunk(ms, "IHDR", ihdr);

        // Filter "none" on every row keeps the output simple and stable.
        var raw = new byte[height * (width * 4 + 1)];
        // Each output row is one byte longer than its pixels, and that leading byte stays 0, the
        // filter number. At width 2, rows start at 0 and 9 and their pixels at 1 and 10.
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * width * 4, raw, y * (width * 4 + 1) + 1, width * 4);
        using (var z = new MemoryStream())
        {
            // Disposing the compressor flushes its last bytes, so this must finish before z is
            // read.
            using (var zs = new ZLibStream(z, CompressionLevel.SmallestSize, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    public static (int Width, int Height, byte[] Rgba) Decode(byte[] png, string name = "image")
    {
        if (png.Length < 8 || !png.AsSpan(0, 8).SequenceEqual(Signature)) throw new InvalidDataException($"{name} is not a PNG file.");
        int pos = 8, width = 0, height = 0, channels = 4;
        // One compressed stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || (data[9] != 6 && data[9] != 2) || data[12] != 0)
                    throw new InvalidDataException($"{name}: only 8-bit RGB or RGBA, non-interlaced PNG is read.");
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 covers length, type and checksum, four bytes each.
            pos += 12 + len;
        }
        idat.Position = 0;
        using var zs = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        zs.ReadExactly(raw);
        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var src = raw.AsSpan(y * (stride + 1) + 1, stride);
            var dst = pixels.AsSpan(y * stride, stride);
            // The first row has nothing above it and predicts from zeros.
            var up = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : new byte[stride];
            for (int i = 0; i < stride; i++)
            {
                // Left, above and upper-left come from already restored bytes of the same channel,
                // so rows and bytes must be handled in ascending order.
                int a = i >= channels ? dst[i - channels] : 0, b = up[i], c = i >= channels ? up[i - channels] : 0;
                int v = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{name}: unknown row filter {filter}."),
                };
                // The sum wraps at 256: 200 + 100 gives 44.
                dst[i] = (byte)(src[i] + v);
            }
        }
        if (channels == 4) return (width, height, pixels);
        // Screenshots come without alpha: give them an opaque one.
        var rgba = new byte[width * height * 4];
        for (int p = 0, q = 0; p < pixels.Length; p += 3, q += 4)
        {
            rgba[q] = pixels[p]; rgba[q + 1] = pixels[p + 1]; rgba[q + 2] = pixels[p + 2]; rgba[q + 3] = 255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c; ties prefer a, then b. For 10, 20 and 15 the
    /// estimate is 15, so c wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length.
        uint crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    /// <summary>
    /// Takes and returns the running value, so calls can be chained; the caller does the starting
    /// value and final inversion.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Entry 128 shifts down to 1 in seven steps, and the eighth turns it into 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

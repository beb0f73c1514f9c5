using System.Buffers.Binary;

namespace Hopwick.Game.Content.Generation;

/// <summary>
/// The icon in the two containers other systems read: a Windows .ico and a macOS .icns, each holding the
/// drawn sizes as PNG images (both formats take PNG entries as they are).
/// </summary>
public static class IconFiles
{
    /// <summary>The .icns entry types and the side each holds (the "@2x" types repeat a size for sharp screens).</summary>
    public static readonly (string Type, int Size)[] IcnsEntries =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    /// <summary>The sizes a Windows icon holds; 256 is the largest the format can name.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 64, 128, 256];

    /// <summary>Layout: a 6-byte header, a 16-byte entry per image (size, bits, length, offset), then the images.</summary>
    public static byte[] Ico(Func<int, byte[]> png)
    {
        var images = IcoSizes.Select(s => (Size: s, Data: png(s))).ToList();
        int offset = 6 + 16 * images.Count;
        var file = new byte[offset + images.Sum(i => i.Data.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(2), 1); // type 1: icon
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), (ushort)images.Count);
        for (int i = 0; i < images.Count; i++)
        {
            var entry = file.AsSpan(6 + 16 * i, 16);
            entry[0] = entry[1] = (byte)(images[i].Size & 0xFF); // 0 stands for 256
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);  // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32); // bits a pixel
            BinaryPrimitives.WriteUInt32LittleEndian(entry[8..], (uint)images[i].Data.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(entry[12..], (uint)offset);
            images[i].Data.CopyTo(file, offset);
            offset += images[i].Data.Length;
        }
        return file;
    }

    /// <summary>Layout: "icns" and the file's length, then per entry its type, its length with this header, and a PNG.</summary>
    public static byte[] Icns(Func<int, byte[]> png)
    {
        var entries = IcnsEntries.Select(e => (e.Type, Data: png(e.Size))).ToList();
        var file = new byte[8 + entries.Sum(e => 8 + e.Data.Length)];
        "icns"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), (uint)file.Length);
        int at = 8;
        foreach (var (type, data) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(file, at);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 4), (uint)(8 + data.Length));
            data.CopyTo(file, at + 8);
            at += 8 + data.Length;
        }
        return file;
    }
}

/*
 * Checks the drawn icons and the two icon containers by reading the finished bytes back. Drawn
 * turns one size into PNG bytes and is handed to the Ico and Icns builders as their image source.
 * The container tests then walk the headers by hand and decode each embedded PNG, so an entry's
 * table data and its image must agree.
 */
using System.Buffers.Binary;
using System.Text;
using Hopwick.Game.Content;
using Hopwick.Game.Content.Generation;

namespace Hopwick.Game.Tests;

public class IconTests
{
    private static byte[] Drawn(int size) => IconArt.Draw(size).ToPng();

    [Fact]
    public void Every_icon_size_is_drawn_at_its_size_with_a_transparent_outside()
    {
        foreach (int size in IconArt.Sizes)
        {
            var icon = IconArt.Draw(size);
            Assert.Equal((size, size), (icon.Width, icon.Height));
            // The top byte of a pixel is its alpha: 0 in the corner, 255 at the centre.
            Assert.Equal(0u, icon[0, 0] >> 24);
            Assert.Equal(255u, icon[size / 2, size / 2] >> 24);
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => IconArt.Draw(24));
    }

    [Fact]
    public void The_windows_icon_indexes_each_size_and_its_png()
    {
        byte[] ico = IconFiles.Ico(Drawn);
        Assert.Equal((0, 1, IconFiles.IcoSizes.Length), (U16(ico, 0), U16(ico, 2), U16(ico, 4)));
        // Images must start right after the 6-byte header and the 16-byte entries. Moving end past
        // each image makes gaps, overlaps and trailing bytes fail.
        int end = 6 + 16 * IconFiles.IcoSizes.Length;
        for (int i = 0; i < IconFiles.IcoSizes.Length; i++)
        {
            var entry = ico.AsSpan(6 + 16 * i, 16);
            // A side has one byte, so 256 is stored as 0.
            int side = entry[0] == 0 ? 256 : entry[0];
            int length = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[8..]), offset = (int)BinaryPrimitives.ReadUInt32LittleEndian(entry[12..]);
            Assert.Equal(IconFiles.IcoSizes[i], side);
            Assert.Equal(entry[0], entry[1]);
            Assert.Equal(end, offset); // packed one after another, nothing between
            var (w, h, _) = Png.Decode(ico.AsSpan(offset, length).ToArray());
            Assert.Equal((side, side), (w, h));
            end = offset + length;
        }
        Assert.Equal(ico.Length, end);
    }

    [Fact]
    public void The_mac_icon_holds_each_entry_type_with_a_png_of_its_size()
    {
        byte[] icns = IconFiles.Icns(Drawn);
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(4)));
        var seen = new List<(string, int)>();
        for (int at = 8; at < icns.Length;)
        {
            string type = Encoding.ASCII.GetString(icns, at, 4);
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(icns.AsSpan(at + 4));
            // The length includes the entry's own 8-byte header, so 9 is the least that holds
            // data. A length of 0 would keep the loop from advancing.
            Assert.InRange(length, 9, icns.Length - at);
            var (w, h, _) = Png.Decode(icns.AsSpan(at + 8, length - 8).ToArray());
            Assert.Equal(w, h);
            seen.Add((type, w));
            at += length;
        }
        Assert.Equal(IconFiles.IcnsEntries, seen);
    }

    private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(at));
}

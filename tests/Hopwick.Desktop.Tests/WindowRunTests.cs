using System.Buffers.Binary;
using System.IO.Compression;

namespace Hopwick.Desktop.Tests;

/// <summary>The real window (under a virtual display when there is none): a short replayed run drawn and captured.</summary>
public class WindowRunTests
{
    // Software GL on a loaded machine is slow; the run itself is 120 frames.
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    [Fact]
    public void A_replayed_run_right_and_jumps_draws_the_level_and_moves_the_player()
    {
        using var dir = new TempFolder();
        string replay = dir.File("run-right.txt");
        File.WriteAllText(replay, "# run right, jump, jump again in the air\n0 button 1\n30 button 2\n60 button 2\n");
        string shot = dir.File("shot.png");

        var start = AppProcess.Run(["--headless", "--level", "1", "--frames", "1", "--data-dir", dir.File("start")], Timeout);
        Assert.True(start.ExitCode == 0, start.ToString());
        float startX = start.Summary().GetProperty("player").GetProperty("x").GetSingle();

        string record = dir.File("recorded.txt");
        var run = AppProcess.Run(["--level", "1", "--frames", "120", "--replay", replay, "--record", record, "--screenshot", shot, "--data-dir", dir.File("window")],
            Timeout, needsDisplay: true);
        Assert.True(run.ExitCode == 0, run.ToString());
        // The host was disposed on the way out: the recording is on disk.
        Assert.True(File.Exists(record), "no recording was written\n" + run);

        // The UI is drawn again only when it changed (the opening fade, the clock ticking once a second), not every frame.
        var redraws = System.Text.RegularExpressions.Regex.Match(run.StdErr, @"UI redrawn (\d+) times");
        Assert.True(redraws.Success, run.ToString());
        Assert.InRange(int.Parse(redraws.Groups[1].Value), 1, 100);

        var summary = run.Summary();
        Assert.Equal(120, summary.GetProperty("frames").GetInt64());
        float x = summary.GetProperty("player").GetProperty("x").GetSingle();
        Assert.True(x > startX + 0.5f, $"the player should have run right from {startX}, but stands at {x}\n{run}");

        Assert.True(File.Exists(shot), "no screenshot was written\n" + run);
        var (w, h, rgba) = DecodePng(File.ReadAllBytes(shot));
        Assert.Equal((1280, 720), (w, h));
        int colours = DistinctColours(rgba);
        Assert.True(colours >= 32, $"the screenshot looks blank: only {colours} distinct colours");
    }

    private static int DistinctColours(byte[] rgba)
    {
        var set = new HashSet<int>();
        for (int i = 0; i + 3 < rgba.Length; i += 4) set.Add(rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2]);
        return set.Count;
    }

    /// <summary>Reads an 8-bit RGB or RGBA PNG (any row filters) into RGBA.</summary>
    private static (int Width, int Height, byte[] Rgba) DecodePng(byte[] png)
    {
        Assert.True(png.Length > 8 && png[0] == 0x89 && png[1] == (byte)'P', "not a PNG file");
        int pos = 8, width = 0, height = 0, channels = 0;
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
                Assert.Equal(8, data[8]);
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"PNG colour type {data[9]} is not RGB or RGBA") };
                Assert.Equal(0, data[12]); // not interlaced
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            pos += 12 + len;
        }
        idat.Position = 0;
        int stride = width * channels;
        var raw = new byte[height * (stride + 1)];
        using (var z = new ZLibStream(idat, CompressionMode.Decompress)) z.ReadExactly(raw);

        var pixels = new byte[height * stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = pixels.AsSpan(y * stride, stride);
            var prev = y > 0 ? pixels.AsSpan((y - 1) * stride, stride) : Span<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                int a = i >= channels ? cur[i - channels] : 0;
                int b = y > 0 ? prev[i] : 0;
                int c = i >= channels && y > 0 ? prev[i - channels] : 0;
                int add = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"PNG row filter {filter}"),
                };
                cur[i] = (byte)(line[i] + add);
            }
        }

        var rgba = new byte[width * height * 4];
        for (int p = 0; p < width * height; p++)
        {
            rgba[p * 4] = pixels[p * channels];
            rgba[p * 4 + 1] = pixels[p * channels + 1];
            rgba[p * 4 + 2] = pixels[p * channels + 2];
            rgba[p * 4 + 3] = channels == 4 ? pixels[p * channels + 3] : (byte)255;
        }
        return (width, height, rgba);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

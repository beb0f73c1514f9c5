using System.Text;
using BenchmarkDotNet.Attributes;
using Hopwick.Game;
using Hopwick.Game.Frame;
using Hopwick.Runtime;

namespace Hopwick.Bench;

/// <summary>
/// Opening files the player or a tool may have made huge: a "prefs.json" of many keys (the time should
/// grow with the size, no faster) and a replay of 36 MB (its memory should stay a small multiple of the file).
/// </summary>
[MemoryDiagnoser]
public class StoreLoadBench
{
    private string _dir = null!;
    private string _replay = null!;

    [Params(25_000, 200_000)]
    public int Keys;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("hopwick-bench-").FullName;
        var json = new StringBuilder("{\n");
        for (int i = 0; i < Keys; i++) json.Append("  \"key").Append(i).Append("\": {\n    \"int\": ").Append(i).Append("\n  },\n");
        json.Append("  \"last\": {\n    \"int\": 0\n  }\n}\n");
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), json.ToString());

        _replay = Path.Combine(_dir, "long.replay");
        using var w = new StreamWriter(_replay);
        // Four events a frame keeps the frames within the ten hours a replay may last.
        for (int i = 0; w.BaseStream.Length < 36L * 1024 * 1024; i++) w.Write($"{i / 4} button {i % 4 - 1}\n");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, recursive: true);

    [Benchmark]
    public int LoadPrefs()
    {
        using var store = new PreferenceStore(_dir, new RuntimeLog());
        return store.Plain.Keys.Count;
    }

    [Benchmark]
    public int LoadReplay36MB() => Replay.Load(_replay).Events.Count;
}

using System.Diagnostics;
using System.Reflection;

namespace Hopwick.LevelBot;

/// <summary>Hosts that play requests side by side; each slot keeps its host between requests.</summary>
public interface IPool : IDisposable
{
    int Size { get; }
    /// <summary>Plays each request on its slot (slots distinct), all at once; the outcomes in the jobs' order.</summary>
    Outcome[] Run(IReadOnlyList<(int Slot, Request Request)> jobs);
    long FramesRun { get; }
    int FreshStarts { get; }
}

/// <summary>One host in this process.</summary>
public sealed class LocalPool : IPool
{
    private readonly Runner _runner;
    public LocalPool(Route route, int seed) => _runner = new Runner(route, seed);
    public int Size => 1;
    public long FramesRun => _runner.FramesRun;
    public int FreshStarts => _runner.FreshStarts;
    public Outcome[] Run(IReadOnlyList<(int Slot, Request Request)> jobs) => jobs.Select(j => _runner.Run(j.Request)).ToArray();
    public void Dispose() => _runner.Dispose();
}

/// <summary>
/// Worker processes, one host each. The game keeps some state process-wide, so hosts run side by side
/// in processes of their own rather than on threads of one.
/// </summary>
public sealed class ProcessPool : IPool
{
    private readonly List<Process> _workers = new();
    private long _frames;
    private int _fresh;

    public ProcessPool(int size, int level, int seed)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("The tool's own path is unknown.");
        var prefix = new List<string>();
        // Run as "dotnet Hopwick.LevelBot.dll", the workers need the assembly too.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") prefix.Add(Assembly.GetExecutingAssembly().Location);
        for (int i = 0; i < size; i++)
        {
            var psi = new ProcessStartInfo(self)
            {
                RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false,
                WorkingDirectory = Directory.GetCurrentDirectory(),
            };
            foreach (var a in prefix) psi.ArgumentList.Add(a);
            foreach (var a in new[] { "--worker", "--level", level.ToString(), "--seed", seed.ToString(), "--assets", Hopwick.Game.Content.AssetPaths.Root })
                psi.ArgumentList.Add(a);
            _workers.Add(Process.Start(psi) ?? throw new InvalidOperationException("A worker process did not start."));
        }
    }

    public int Size => _workers.Count;
    public long FramesRun => _frames;
    public int FreshStarts => _fresh;

    public Outcome[] Run(IReadOnlyList<(int Slot, Request Request)> jobs)
    {
        foreach (var (slot, request) in jobs)
        {
            _workers[slot].StandardInput.WriteLine(request.Format());
            _workers[slot].StandardInput.Flush();
        }
        var results = new Outcome[jobs.Count];
        for (int i = 0; i < jobs.Count; i++)
        {
            string line = _workers[jobs[i].Slot].StandardOutput.ReadLine()
                ?? throw new InvalidOperationException($"Worker {jobs[i].Slot} stopped.");
            // A worker's answer ends with what its host has cost so far.
            var parts = line.Split(" | ");
            results[i] = Outcome.Parse(parts[0]);
            var cost = parts[1].Split(' ');
            _frames += long.Parse(cost[0]);
            _fresh += int.Parse(cost[1]);
        }
        return results;
    }

    /// <summary>A worker: plays the requests on its standard input, one answer a line.</summary>
    public static int Serve(Route route, int seed)
    {
        // Answers go to the real standard output alone; anything else printed goes to standard error.
        using var answers = new StreamWriter(Console.OpenStandardOutput());
        Console.SetOut(Console.Error);
        using var runner = new Runner(route, seed);
        string? line;
        while ((line = Console.In.ReadLine()) != null)
        {
            long frames = runner.FramesRun;
            int fresh = runner.FreshStarts;
            var outcome = runner.Run(Request.Parse(line));
            answers.WriteLine($"{outcome.Format()} | {runner.FramesRun - frames} {runner.FreshStarts - fresh}");
            answers.Flush();
        }
        return 0;
    }

    public void Dispose()
    {
        foreach (var w in _workers)
        {
            try { w.StandardInput.Close(); } catch (IOException) { }
        }
        foreach (var w in _workers)
        {
            if (!w.WaitForExit(5000)) w.Kill();
            w.Dispose();
        }
    }
}

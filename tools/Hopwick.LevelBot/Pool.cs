using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Hopwick.LevelBot;

/// <summary>
/// Hosts that play requests side by side; each slot keeps its host between requests and answers its
/// requests in the order they were sent.
/// </summary>
public interface IPool : IDisposable
{
    int Size { get; }
    void Send(int slot, Request request);
    /// <summary>The answer to the slot's oldest unanswered request (waits for it).</summary>
    Outcome Receive(int slot);
    /// <summary>Whether the slot has answered everything sent to it.</summary>
    bool Idle(int slot);
    long FramesRun { get; }
    int FreshStarts { get; }
}

/// <summary>One host in this process; a request is played when it is sent.</summary>
public sealed class LocalPool : IPool
{
    private readonly Runner _runner;
    private readonly Queue<Outcome> _answers = new();
    public LocalPool(Route route, int seed) => _runner = new Runner(route, seed);
    public int Size => 1;
    public long FramesRun => _runner.FramesRun;
    public int FreshStarts => _runner.FreshStarts;
    public void Send(int slot, Request request) => _answers.Enqueue(_runner.Run(request));
    public Outcome Receive(int slot) => _answers.Dequeue();
    public bool Idle(int slot) => true;
    public void Dispose() => _runner.Dispose();
}

/// <summary>
/// Worker processes, one host each. The game keeps some state process-wide, so hosts run side by side
/// in processes of their own rather than on threads of one.
/// </summary>
public sealed class ProcessPool : IPool
{
    private sealed class Worker
    {
        public required Process Process;
        public readonly BlockingCollection<string> Answers = new();
        public int Unanswered;
    }

    private readonly List<Worker> _workers = new();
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
            foreach (var a in new[] { "--worker", "--level", level.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture), "--assets", Hopwick.Game.Content.AssetPaths.Root })
                psi.ArgumentList.Add(a);
            var w = new Worker { Process = Process.Start(psi) ?? throw new InvalidOperationException("A worker process did not start.") };
            // Each worker's answers are read as they come, so the search can go on while others play.
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = w.Process.StandardOutput.ReadLine()) != null) w.Answers.Add(line);
                w.Answers.CompleteAdding();
            })
            { IsBackground = true };
            reader.Start();
            _workers.Add(w);
        }
    }

    public int Size => _workers.Count;
    public long FramesRun => Interlocked.Read(ref _frames);
    public int FreshStarts => _fresh;

    public void Send(int slot, Request request)
    {
        var w = _workers[slot];
        w.Process.StandardInput.WriteLine(request.Format());
        w.Process.StandardInput.Flush();
        w.Unanswered++;
    }

    public bool Idle(int slot) => _workers[slot].Unanswered == _workers[slot].Answers.Count;

    public Outcome Receive(int slot)
    {
        var w = _workers[slot];
        if (!w.Answers.TryTake(out var line, Timeout.Infinite)) throw new InvalidOperationException($"Worker {slot} stopped.");
        w.Unanswered--;
        // A worker's answer ends with what its host has cost for it.
        var parts = line.Split(" | ");
        var cost = parts[1].Split(' ');
        _frames += long.Parse(cost[0], CultureInfo.InvariantCulture);
        _fresh += int.Parse(cost[1], CultureInfo.InvariantCulture);
        return Outcome.Parse(parts[0]);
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
            try { w.Process.StandardInput.Close(); } catch (IOException) { }
        }
        foreach (var w in _workers)
        {
            if (!w.Process.WaitForExit(5000)) w.Process.Kill();
            w.Process.Dispose();
        }
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Hopwick.Desktop.Tests;

/// <summary>The built program run as a child process: its exit code and output.</summary>
internal sealed record AppResult(int ExitCode, string StdOut, string StdErr, bool TimedOut)
{
    public string[] OutLines => StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public string[] ErrLines => StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    public string LastOutLine => OutLines.Length > 0 ? OutLines[^1] : "";

    public JsonElement Summary()
    {
        using var doc = JsonDocument.Parse(LastOutLine);
        return doc.RootElement.Clone();
    }

    public override string ToString() => $"exit {ExitCode}{(TimedOut ? " (timed out)" : "")}\n--- stdout ---\n{StdOut}\n--- stderr ---\n{StdErr}";
}

internal static class AppProcess
{
    private static readonly Lazy<string> Dll = new(FindDll);

    /// <summary>
    /// The program's dll with its runtime files: beside the tests when the build put them there, otherwise in the
    /// desktop project's own output.
    /// </summary>
    private static string FindDll()
    {
        var candidates = new List<string> { AppContext.BaseDirectory };
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var bin = Path.Combine(dir.FullName, "src", "Hopwick", "bin");
            if (!Directory.Exists(bin)) continue;
#if DEBUG
            string[] order = { "Debug", "Release" };
#else
            string[] order = { "Release", "Debug" };
#endif
            foreach (var config in order) candidates.Add(Path.Combine(bin, config, "net10.0"));
            break;
        }
        foreach (var c in candidates)
        {
            if (File.Exists(Path.Combine(c, "Hopwick.dll")) && File.Exists(Path.Combine(c, "Hopwick.runtimeconfig.json"))
                && File.Exists(Path.Combine(c, "Hopwick.deps.json")))
                return Path.Combine(c, "Hopwick.dll");
        }
        throw new FileNotFoundException("Hopwick.dll was not found beside the tests or under src/Hopwick/bin; build src/Hopwick first. Looked in: " + string.Join(", ", candidates));
    }

    /// <summary>Copies the program with its assets into <paramref name="folder"/>; returns the copy's dll, to run with its own content.</summary>
    public static string CopyProgram(string folder)
    {
        string from = Path.GetDirectoryName(Dll.Value)!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(folder, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return Path.Combine(folder, Path.GetFileName(Dll.Value));
    }

    /// <param name="dll">The program to run: the built one unless given (a copy from <see cref="CopyProgram"/>).</param>
    /// <param name="environment">Variables set for the run on top of the tests' own.</param>
    public static AppResult Run(IEnumerable<string> args, TimeSpan timeout, bool needsDisplay = false, bool removeDisplay = false, string? dll = null,
        Dictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        bool wrap = needsDisplay && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (wrap)
        {
            string xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException(
                "The window test needs a display: DISPLAY is not set and xvfb-run is not installed (install Xvfb, e.g. apt-get install xvfb xauth).");
            psi.FileName = xvfb;
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x720x24");
            psi.ArgumentList.Add("dotnet");
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(dll ?? Dll.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (removeDisplay) { psi.Environment.Remove("DISPLAY"); psi.Environment.Remove("WAYLAND_DISPLAY"); }
        foreach (var (name, value) in environment ?? []) psi.Environment[name] = value;

        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        bool exited = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!exited) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } p.WaitForExit(); }
        return new AppResult(exited ? p.ExitCode : -1, stdout.Result, stderr.Result, !exited);
    }

    /// <summary>The program started headless in the background, its output read and dropped; the caller ends it.</summary>
    public static Process Start(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Dll.Value);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>A folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder() { Path = Directory.CreateTempSubdirectory("hopwick-desktop-").FullName; }
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose() { try { Directory.Delete(Path, recursive: true); } catch (IOException) { } }
}

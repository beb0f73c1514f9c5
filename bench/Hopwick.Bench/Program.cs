using BenchmarkDotNet.Running;
using Hopwick.Bench;

// Run all: dotnet run -c Release --project bench/Hopwick.Bench -- --filter '*'   (from any folder)
// The store's reliability runs: bench/store-reliability.sh
if (args.Length > 0 && args[0] == StoreSoak.Command) return StoreSoak.Run(args);
// The results go beside this project, wherever it is run from, unless --artifacts says otherwise.
string[] options = args.Contains("--artifacts") ? args : [.. args, "--artifacts", Path.Combine(ProjectFolder(), "BenchmarkDotNet.Artifacts")];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(options);
return 0;

// The build output sits under the project folder, also in the copies the benchmark runner builds.
static string ProjectFolder()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Hopwick.Bench.csproj"))) return dir.FullName;
    return Directory.GetCurrentDirectory();
}

public partial class Program { }

using BenchmarkDotNet.Running;
using Hopwick.Bench;

// Run all: dotnet run -c Release --project bench/Hopwick.Bench -- --filter '*'
// The store's reliability runs: bench/store-reliability.sh
if (args.Length > 0 && args[0] == StoreSoak.Command) return StoreSoak.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program { }

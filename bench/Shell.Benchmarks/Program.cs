using BenchmarkDotNet.Running;

// Run all with: dotnet run -c Release --project bench/Shell.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

using BenchmarkDotNet.Running;
using Shell.Benchmarks.Startup;

// Run all with: dotnet run -c Release --project bench/Shell.Benchmarks -- --filter '*'
// Start-up of whole processes: xvfb-run -a dotnet run -c Release --project bench/Shell.Benchmarks -- startup
if (args is ["startup", .. var rest])
{
    return StartupBenchmark.Run(rest);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

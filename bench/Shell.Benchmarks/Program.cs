using BenchmarkDotNet.Running;
using Shell.Benchmarks.Content;
using Shell.Benchmarks.Startup;

// Run all with: dotnet run -c Release --project bench/Shell.Benchmarks -- --filter '*'
// Start-up of whole processes: xvfb-run -a dotnet run -c Release --project bench/Shell.Benchmarks -- startup
// The verified download beside curl and sha256sum, in turns: dotnet run -c Release --project bench/Shell.Benchmarks -- download
if (args is ["startup", .. var rest])
{
    return StartupBenchmark.Run(rest);
}

if (args is ["download", .. var downloadArgs])
{
    return DownloadBenchmark.Run(downloadArgs);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

using BenchmarkDotNet.Running;

namespace Benchmarks;

/// <summary>
/// Runs the benchmark suites of this assembly. Pick one with --filter, e.g.
/// dotnet run -c Release --project bench/Benchmarks -- --filter '*Lz4*'
/// Suites that are plain measurements (not BenchmarkDotNet classes) register in <see cref="Measurements"/>
/// and run with: dotnet run -c Release --project bench/Benchmarks -- measure NAME
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "measure")
            return Measurements.Run(args.Skip(1).ToArray());
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

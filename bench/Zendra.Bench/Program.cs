using BenchmarkDotNet.Running;

namespace Zendra.Bench;

internal static class Program
{
    // Pick benchmarks with --filter, e.g. `--filter '*World*' --job short`.
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

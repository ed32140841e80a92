using BenchmarkDotNet.Running;

namespace Zendra.Bench;

internal static class Program
{
    // Pick benchmarks with --filter, e.g. `--filter '*World*' --job short`; `--paired '*World*'` for paired ratios.
    private static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "--paired")
        {
            Paired.PairedRunner.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

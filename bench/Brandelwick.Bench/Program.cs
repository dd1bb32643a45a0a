/*
 * Hands the command line to BenchmarkDotNet, which picks this assembly's benchmarks.
 */
namespace Brandelwick.Bench;

public static class BenchProgram
{
    public static void Main(string[] args) =>
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
}

using BenchmarkDotNet.Running;

namespace Veltra.Bench;

public static class Program
{
    /// <summary>
    /// Run with: dotnet run -c Release --project bench/Veltra.Bench -- --filter '*' (the BenchmarkDotNet
    /// benchmarks), or -- resource-update (the alternated whole-update comparison against curl).
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == Download.ResourceUpdateComparison.Command)
            Download.ResourceUpdateComparison.Run(args[1..]);
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

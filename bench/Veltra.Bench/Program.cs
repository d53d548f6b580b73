using BenchmarkDotNet.Running;

namespace Veltra.Bench;

public static class Program
{
    /// <summary>
    /// Run with: dotnet run -c Release --project bench/Veltra.Bench -- --filter '*'; or, for the bundle set's
    /// loads alternated with curl against the in-process server and nginx: ... -- bundles [--rounds N]; for the
    /// resource update's: ... -- resource-update [--rounds N] [--in-flight N]; for a delta update against whole files:
    /// ... -- delta-update [--rounds N]; for the module watch loop in a
    /// window: ... -- reload [--rounds N]; for the game server's spins per second with each account store:
    /// ... -- store-load [--clients N,N] [--spins S]
    /// </summary>
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "bundles")
            Bundles.BundleDeliveryDriver.Run(args);
        else if (args.Length > 0 && args[0] == Download.ResourceUpdateComparison.Command)
            Download.ResourceUpdateComparison.Run(args);
        else if (args.Length > 0 && args[0] == Download.DeltaUpdateComparison.Command)
            Download.DeltaUpdateComparison.Run(args);
        else if (args.Length > 0 && args[0] == Game.StoreLoadDriver.Command)
            Game.StoreLoadDriver.Run(args);
        else if (args.Length > 0 && args[0] == "reload")
            Modules.ModuleReloadDriver.Run(args);
        else
            BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

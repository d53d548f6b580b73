using Veltra.Engine;
using Veltra.Engine.App;

namespace VeltraCommon.Util;

/// <summary>Requests to the engine and the runtime: release memory, quit.</summary>
public static partial class Tools
{
    /// <summary>Asks the engine to unload unreferenced assets (without waiting), and with <paramref name="isGc"/> collects memory.</summary>
    public static void ResUnload(bool isGc)
    {
        Debugger.LogWarning("Tools UnloadUnusedAssets()");
        AssetMemory.UnloadUnused();
        if (isGc)
            SystemGC();
    }

    public static void SystemGC()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        Debugger.LogWarning("Tools System.GC.Collect()");
    }

    // A static call from anywhere, with no object at hand: it ends the loop the process runs.
    public static void Exit() => GameLoop.Current?.Quit();
}

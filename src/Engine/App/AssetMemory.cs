namespace Veltra.Engine.App;

/// <summary>
/// Lets code ask the engine's asset caches to drop what nothing references any more. Caches subscribe to
/// <see cref="UnloadUnusedRequested"/>; the request returns at once and the caches run at the next frame.
/// </summary>
public static class AssetMemory
{
    public static event Action? UnloadUnusedRequested;

    public static void UnloadUnused()
    {
        var loop = GameLoop.Current;
        if (loop is null)
            UnloadUnusedRequested?.Invoke();
        else
            loop.MainThread.Post(_ => UnloadUnusedRequested?.Invoke(), null);
    }
}

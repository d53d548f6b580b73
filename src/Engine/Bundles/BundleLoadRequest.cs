namespace Veltra.Engine.Bundles;

/// <summary>An asynchronous bundle opening; <see cref="AssetBundle"/> is null while running and after a failure.</summary>
public sealed class BundleLoadRequest(Task<AssetBundle> task) : IWaitable
{
    public bool IsDone => task.IsCompleted;

    public AssetBundle AssetBundle => task.IsCompletedSuccessfully ? task.Result : null;
}

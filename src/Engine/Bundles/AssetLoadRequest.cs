namespace Veltra.Engine.Bundles;

/// <summary>An asynchronous asset load; <see cref="Asset"/> is null while running and when the asset is missing.</summary>
public sealed class AssetLoadRequest(Task<object?> task) : IWaitable
{
    public bool IsDone => task.IsCompleted;

    public object? Asset => task.IsCompletedSuccessfully ? task.Result : null;
}

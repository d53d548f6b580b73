namespace Veltra.Engine.Bundles;

/// <summary>An asynchronous bundle opening; <see cref="Bundle"/> is null while running and after a failure.</summary>
public sealed class BundleLoadRequest(Task<Bundle> task) : IWaitable
{
    public bool IsDone => task.IsCompleted;

    public Bundle Bundle => task.IsCompletedSuccessfully ? task.Result : null;
}

namespace Veltra.Engine.Bundles;

/// <summary>
/// An asynchronous bundle opening; <see cref="Bundle"/> is null while running and after a failure.
/// <see cref="Progress"/> moves from 0 to 1 (a checksum test reports as it reads; 1 once done).
/// </summary>
public sealed class BundleLoadRequest : IWaitable
{
    private readonly Task<Bundle?> _task;
    private readonly BundleOpenProgress _progress;

    internal BundleLoadRequest(Task<Bundle?> task, BundleOpenProgress progress)
    {
        _task = task;
        _progress = progress;
    }

    public bool IsDone => _task.IsCompleted;

    public float Progress => _task.IsCompleted ? 1f : _progress.Fraction;

    public Bundle? Bundle => _task.IsCompletedSuccessfully ? _task.Result : null;
}

namespace Veltra.Engine.Bundles;

/// <summary>How far an asynchronous bundle opening has come, written by the worker and read by the main thread.</summary>
internal sealed class BundleOpenProgress
{
    private float _fraction;

    public float Fraction => Volatile.Read(ref _fraction);

    public void Report(float fraction) => Volatile.Write(ref _fraction, Math.Clamp(fraction, 0f, 0.99f));
}

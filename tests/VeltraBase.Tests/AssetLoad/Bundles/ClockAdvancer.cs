using Veltra.Engine;
using Veltra.Engine.Time;

namespace VeltraBase.Tests.AssetLoad.Bundles;

/// <summary>A template component whose creation costs <see cref="Milliseconds"/> of the test's manual clock: a bundle that takes that long to load.</summary>
public sealed class ClockAdvancer : Component
{
    public static ManualClock Clock;

    public int Milliseconds;

    protected override void OnCreate() => Clock?.Advance(Milliseconds / 1000.0);
}

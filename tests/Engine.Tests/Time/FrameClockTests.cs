/*
 * Checks the frame clock's totals after steps of known length: game time is scaled and capped per
 * frame, real time is neither.
 */
namespace Veltra.Engine.Tests.Time;

public sealed class FrameClockTests
{
    private readonly GameLoop _loop = GameLoop.CreateManual(out _);

    [Fact]
    public void Many_small_frames_add_up_exactly()
    {
        _loop.RunFor(60, 0.01);
        Assert.Equal(6000, _loop.Clock.FrameCount);
        // Adding 0.01 as a double 6000 times drifts from 60, so this exact comparison fails for a
        // plain running sum.
        Assert.Equal(60.0, _loop.Clock.TimeExact);
        Assert.Equal(60.0, _loop.Clock.RealTimeSinceStartupExact);
    }

    [Fact]
    public void Game_time_is_capped_per_frame_and_scaled_while_real_time_is_not()
    {
        _loop.Clock.TimeScale = 2f;
        _loop.Step(0.1);
        Assert.Equal(0.2, _loop.Clock.DeltaTimeExact, 9);
        Assert.Equal(0.1, _loop.Clock.UnscaledDeltaTimeExact, 9);

        _loop.Clock.TimeScale = 1f;
        _loop.Step(5); // a stall: game time moves by the cap only
        Assert.Equal(1.0 / 3.0, _loop.Clock.DeltaTimeExact, 6);
        // Real time takes the whole stall, 0.1 + 5, while game time gains 0.2 and then a third.
        Assert.Equal(5.1, _loop.Clock.RealTimeSinceStartupExact, 9);
        Assert.Equal(0.2 + 1.0 / 3.0, _loop.Clock.TimeExact, 6);

        _loop.Clock.TimeScale = 0f;
        _loop.Step(0.1);
        Assert.Equal(0, _loop.Clock.DeltaTime);
        Assert.Equal(3, _loop.Clock.FrameCount);
    }
}

/*
 * Checks the static ScreenSettings: change notices, the orientation rules and the refusal of
 * impossible values. Because the settings are shared, they are reset before and after each test.
 */
using Veltra.Engine.App;

namespace Veltra.Engine.Tests.App;

public sealed class ScreenSettingsTests : IDisposable
{
    public ScreenSettingsTests() => ScreenSettings.Reset();

    public void Dispose() => ScreenSettings.Reset();

    [Fact]
    public void Changes_are_announced_once_per_new_value()
    {
        var changes = 0;
        void Count() => changes++;
        ScreenSettings.Changed += Count;
        try
        {
            ScreenSettings.SleepTimeout = ScreenSettings.NeverSleep;
            ScreenSettings.SleepTimeout = ScreenSettings.NeverSleep;
            ScreenSettings.Width = 720;
            ScreenSettings.Height = 1280;
            // Three, not four: setting NeverSleep a second time changes nothing and raises no
            // event.
            Assert.Equal(3, changes);
            Assert.False(ScreenSettings.IsLandscape);
            Assert.Equal(-1, ScreenSettings.SleepTimeout);
        }
        finally
        {
            // The event is static, so a handler left attached would outlive the test.
            ScreenSettings.Changed -= Count;
        }
    }

    [Fact]
    public void Automatic_orientation_allows_only_the_enabled_orientations()
    {
        ScreenSettings.AllowPortrait = false;
        ScreenSettings.AllowPortraitUpsideDown = false;
        Assert.True(ScreenSettings.Allows(ScreenOrientation.LandscapeLeft));
        Assert.False(ScreenSettings.Allows(ScreenOrientation.Portrait));

        // A fixed orientation overrides the switches: portrait is allowed now although
        // AllowPortrait is still false.
        ScreenSettings.Orientation = ScreenOrientation.Portrait;
        Assert.True(ScreenSettings.Allows(ScreenOrientation.Portrait));
        Assert.False(ScreenSettings.Allows(ScreenOrientation.LandscapeLeft));
    }

    [Fact]
    public void Impossible_values_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenSettings.Width = 0);
        // Negative values are not refused as such, since NeverSleep is -1; -3 has no meaning.
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenSettings.SleepTimeout = -3);
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenSettings.Orientation = (ScreenOrientation)42);
    }
}

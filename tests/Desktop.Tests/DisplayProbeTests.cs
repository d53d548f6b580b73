using Veltra.TestSupport;

namespace Veltra.Desktop.Tests;

/// <summary>The check that a display answers, made on a real virtual display.</summary>
public sealed class DisplayProbeTests
{
    [SkippableFact]
    public void While_the_check_is_held_a_display_that_resets_when_idle_keeps_taking_the_windows_connection()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        Skip.IfNot(SyntheticInput.IsAvailable, SyntheticInput.NotAvailableReason);
        using var display = XvfbServer.Start(320, 240, resetsWhenIdle: true);

        using var probe = DisplayProbe.Open();

        // Each connection stands for the window's own, opened after the check; a check that let go would leave
        // the server resetting (and turning them away) after every one of them.
        for (var round = 0; round < 40; round++)
            SyntheticInput.Open().Dispose();
    }
}

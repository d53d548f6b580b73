/*
 * Runs a real window on a virtual display, feeds it synthetic input and checks what the engine
 * made of it. One button covers the whole window, and a component in the same scene sends a tap, M
 * and Escape at fixed frame counts. The run blocks until the loop ends, so results are read only
 * afterwards.
 */
using Raylib_cs;
using Veltra.Engine;
using Veltra.Engine.UI;
using Veltra.TestSupport;

namespace Veltra.Desktop.Tests;

/// <summary>Input that reaches a real window on a virtual display from the display's own test extension.</summary>
public sealed class WindowInputTests
{
    /// <summary>Taps the middle of the window on one frame, M on a later one and Escape after; counts the frames it sees.</summary>
    private sealed class Tapper : Component
    {
        public SyntheticInput Input;
        public int Frames;

        protected override void OnUpdate()
        {
            Frames++;
            // Taps use display coordinates, so the window's position is added to its own centre,
            // 160, 120 of 320 by 240.
            var at = Raylib.GetWindowPosition();
            if (Frames == 10)
                Input.Tap((int)at.X + 160, (int)at.Y + 120);
            if (Frames == 20)
                Input.TapKey(SyntheticInput.MKeysym);
            if (Frames == 40)
                Input.TapEscape();
        }
    }

    [SkippableFact]
    public void A_quick_tap_is_a_click_M_is_the_mute_key_and_a_quick_escape_ends_the_run()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        Skip.IfNot(SyntheticInput.IsAvailable, SyntheticInput.NotAvailableReason);
        // Disposal runs in reverse, so the input closes before its display.
        using var display = XvfbServer.Start();
        using var input = SyntheticInput.Open();
        var scene = new UITestScene(320, 240);
        var button = scene.Image("Spin", 0, 0, 320, 240, Veltra.Engine.Graphics.Color.White).SceneObject.AddComponent<UIButton>();
        var clicks = 0;
        button.Clicked += () => clicks++;
        var tapper = scene.CanvasObject.AddComponent<Tapper>();
        tapper.Input = input;

        int exitCode;
        bool muted;
        try
        {
            exitCode = DesktopRunner.Run(scene.Loop, new DesktopOptions { Width = 320, Height = 240, Frames = 600 });
            muted = Veltra.Engine.Audio.AudioPlayer.Muted;
        }
        finally
        {
            // The mute switch is static, so it is read before this reset, which keeps it from
            // reaching later code.
            Veltra.Engine.Audio.AudioPlayer.Reset();
        }

        Assert.Equal(0, exitCode);
        Assert.Equal(1, clicks);
        Assert.True(muted, "M flips the mute switch");
        // Escape is sent on frame 40; the upper bound shows the run ended well before its 600
        // frames.
        Assert.InRange(tapper.Frames, 40, 100);
    }
}

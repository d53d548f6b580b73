using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.UI;

namespace MyGame.Tests;

/// <summary>The module started headless on a loop with a manual clock, as the shell would start it, and clicked.</summary>
public sealed class GameEntryTests
{
    [Fact]
    public void StartShowsTheScreenAndAClickGoesThroughTheHandlerGroup()
    {
        var loop = GameLoop.CreateManual(out _);
        ScreenSettings.Width = 1280;
        ScreenSettings.Height = 720;

        GameEntry.Start();
        Frame(loop);
        Assert.Equal(HelloScreen.Greeting, GameEntry.Screen.Label.Text);

        var corners = GameEntry.Screen.Button.GetComponent<UIRect>().GetScreenCorners();
        var centre = (corners[0] + corners[2]) / 2;
        var pointer = UISystem.Of(loop).Pointer;
        pointer.Move(centre);
        pointer.Press(centre);
        pointer.Release(centre);
        Frame(loop);

        Assert.Equal(HelloScreen.Greeting + " (1)", GameEntry.Screen.Label.Text);
    }

    /// <summary>One tick, and the layout a window would draw after it (the pointer hits what that layout shows).</summary>
    private static void Frame(GameLoop loop)
    {
        loop.Step(1.0 / 60);
        UISystem.Of(loop).BuildSnapshot();
    }
}

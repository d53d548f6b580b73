/*
 * Feeds a loading bar a fixed series of progress reports and checks its label and fill after each.
 */
using GameScripts.Table;
using Veltra.Engine;
using Veltra.TestSupport;

namespace GameScripts.Tests;

public sealed class LoadingBarTests : IDisposable
{
    private readonly LoadingBar _bar = LoadingBar.Show(new UITestScene(1280, 720).CanvasObject);

    public void Dispose() => SceneObject.DestroyNow(_bar.SceneObject);

    [Fact]
    public void The_label_follows_each_step_while_the_bar_never_runs_back()
    {
        // The MD5 list and then the package both report kind 0; the package starts again from nothing.
        var steps = new (int Kind, int Current, int Total, float Fraction, string Label, float Shown)[]
        {
            (0, 0, 1, 1f, "Downloading the game's pictures 100%", 1 / 6f),
            (0, 0, 1, 0.4f, "Downloading the game's pictures 40%", 1 / 6f),
            (2, 0, 1, 0.5f, "Unpacking 50%", 2.5f / 6),
            (5, 1, 4, 0.5f, "Loading 37%", 5.375f / 6),
        };
        // The steps build on one another. The fill is (kind + (current + fraction) / total) / 6,
        // so the last row gives (5 + 1.5 / 4) / 6, with 37.5% cut to 37%. The second row alone
        // would give 0.4 / 6, so the fill stays at 1/6 while the label drops to 40%.
        foreach (var step in steps)
        {
            _bar.OnProgress(step.Kind, step.Current, step.Total, step.Fraction);
            Assert.Equal(step.Label, _bar.Text);
            Assert.Equal(step.Shown, _bar.Shown, 3);
        }
    }
}

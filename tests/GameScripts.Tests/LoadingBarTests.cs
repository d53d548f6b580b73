/*
 * Checks the loading bar's label, fill and byte figures, first by feeding it progress directly and
 * then through the loader's sink, which is not handed the bar and has to reach the one on show.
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
        // One bar takes the rows in order. The last gives (5 + (1 + 0.5) / 4) / 6 = 5.375 / 6, and
        // its label cuts 37.5 to 37%; the second would give 0.4 / 6, so the fill stays at 1 / 6.
        foreach (var step in steps)
        {
            _bar.OnProgress(step.Kind, step.Current, step.Total, step.Fraction);
            Assert.Equal(step.Label, _bar.Text);
            Assert.Equal(step.Shown, _bar.Shown, 3);
        }
    }

    [Fact]
    public void The_bytes_fetched_show_on_the_bar_while_a_request_runs_and_clear_for_local_steps()
    {
        // The loader's sink passes the figures on, as during a load.
        var sink = new DemoBundles();
        sink.SetCurrentProcess(4, 2, 6, 0.36f);
        sink.SetCurrentBytes(1_300_000, 3_600_000);
        // (2 + 0.36) / 6 is 39%, and 1,300,000 / 1,048,576 is 1.2 MB.
        Assert.Equal(("Downloading updates 39%", "1.2 MB of 3.4 MB"), (_bar.Text, _bar.BytesText));

        // A total of zero leaves the earlier figures standing.
        sink.SetCurrentBytes(10, 0);
        Assert.Equal("1.2 MB of 3.4 MB", _bar.BytesText);

        sink.SetCurrentProcess(5, 0, 3, 1f);
        Assert.Equal("", _bar.BytesText);
    }
}

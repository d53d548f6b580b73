using Host.Tests.Boot;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;
using Veltra.Host.Modules;
using Veltra.TestSupport;

namespace Host.Tests.Modules;

/// <summary>The watch in a real window on a virtual display: a label edited while the window runs shows its new text.</summary>
[Collection(ModuleBuilds.Name)]
public sealed class ModuleWatchWindowTests
{
    [SkippableFact]
    public async Task A_label_edited_while_the_window_runs_shows_its_new_text()
    {
        Skip.IfNot(XvfbServer.IsInstalled, XvfbServer.NotInstalledReason);
        using var display = XvfbServer.Start();
        Directory.CreateDirectory(ScreenshotPixels.Folder);
        using var module = TemplateModule.Create(FrameworkFeed.RepositoryRoot, FrameworkFeed.Folder);
        await using var boot = BootHarness.Create(realClock: true);
        await boot.BootAsync(module: ModuleProject.Find(module.Folder));
        using var watch = ModuleWatch.Start(boot.Loop, boot.Session, boot.Target);
        // Once the first build is on screen, the developer saves a one-line change of the label.
        watch.Started += _ =>
        {
            if (watch.Starts == 1)
                module.EditGreeting(TemplateModule.Greeting, "Hi!");
        };
        var shown = new QuitOnceDrawn("Hi!");
        boot.Loop.AddSystem(shown);

        var shot = Path.Combine(ScreenshotPixels.Folder, "module-watch.png");
        Assert.Equal(0, DesktopRunner.Run(boot.Loop, new DesktopOptions { Width = 640, Height = 360, Frames = 60 * 60, ScreenshotPath = shot }));

        Assert.True(shown.Drawn, "the new text never reached the window");
        // The label's row in the last frame: the short new text lights its middle only, where the old one spread wide.
        var frame = Texture.Decode(File.ReadAllBytes(shot));
        int Lit(int fromX, int toX) => Enumerable.Range(128, 25)
            .Sum(y => Enumerable.Range(fromX, toX - fromX).Count(x => frame.GetPixel(x, y).R > 0.7f));
        Assert.True(Lit(300, 340) > 0, "no text in the middle of the label's row");
        Assert.Equal(0, Lit(220, 290) + Lit(350, 420));
    }

    /// <summary>Quits the loop once a drawn frame has shown the label with <paramref name="text"/>.</summary>
    private sealed class QuitOnceDrawn(string text) : IFrameSystem
    {
        private bool _inFrame;

        /// <summary>True once a frame with the new text has been drawn (the window draws after each tick).</summary>
        public bool Drawn { get; private set; }

        public void RunFrame(GameLoop loop)
        {
            if (_inFrame)
            {
                Drawn = true;
                loop.Quit();
                return;
            }
            var label = loop.Scene.FindByName("Launcher")?.Find(TemplateModule.LabelPath)?.GetComponent<TextWidget>();
            _inFrame = label?.Text == text;
        }
    }
}

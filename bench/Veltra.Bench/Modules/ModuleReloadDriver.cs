using System.Diagnostics;
using System.Globalization;
using System.Runtime.Loader;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Logging;
using Veltra.Engine.Scripting;
using Veltra.Engine.UI;
using Veltra.Host;
using Veltra.Host.Boot;
using Veltra.Host.Modules;
using Veltra.TestSupport;
using VeltraCommon.Util;

namespace Veltra.Bench.Modules;

/// <summary>
/// The watch loop of a template module in a real window (under a virtual display when there is none): the time
/// from saving a one-line change of the label to the first drawn frame that shows the new text, round after round,
/// with the managed memory after a full collection and the old module builds still alive. The reference, in the same
/// run, is the first boot of the same module: from the start of its build to the first frame that shows its label.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Veltra.Bench -- reload [--rounds N]</remarks>
public static class ModuleReloadDriver
{
    public static void Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args)
    {
        var rounds = args.Length > 2 && args[1] == "--rounds" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        using var display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } ? null : XvfbServer.Start();
        using var temp = new TempFolder("bench-reload");
        using var module = TemplateModule.Create(FrameworkFeed.RepositoryRoot, FrameworkFeed.Folder);
        Log.WriteToStandardOutput = false;
        AppFolders.UseRoot(temp.Path);
        AppFolders.AssetFolder = Path.Combine(PackageFolders.Root, "Assets");
        BuiltInResources.Folder = Path.Combine(PackageFolders.Root, "Resources");
        Tools.SetCacheResPath(temp.Combine("cache-res") + "/");

        var clock = Stopwatch.StartNew();
        await using var target = await BootTarget.ResolveAsync(new BootSettings { Module = ModuleProject.Find(module.Folder) }, temp.Combine("keys", "demo.pem"));
        var loop = new GameLoop();
        Templates.LoadScene(FirstScene.ResourceName);
        var boot = BootSession.Prepare(target.Settings, () => { });
        boot.StartLauncher(loop);
        using var watch = ModuleWatch.Start(loop, boot, target);
        var rows = new List<string>();
        var old = new List<WeakReference>();
        var text = TemplateModule.Greeting;
        var round = 0;
        var shown = new LabelDrawn(() => text, () =>
        {
            var elapsed = clock.Elapsed.TotalMilliseconds;
            old.Add(new WeakReference(AssemblyLoadContext.GetLoadContext(ScriptRuntime.LoadedModules.Single().Assembly)));
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var alive = old.Count(w => w.IsAlive) - 1;
            rows.Add($"| {(round == 0 ? "first boot (reference)" : "reload " + round)} | {elapsed:0} ms | {GC.GetTotalMemory(true) / 1048576.0:0.0} MB | {alive} |");
            if (round++ == rounds)
            {
                loop.Quit();
                return;
            }
            var next = "Round " + round;
            clock.Restart();
            module.EditGreeting(text, next);
            text = next;
        });
        loop.AddSystem(shown);
        DesktopRunner.Run(loop, new DesktopOptions { Width = 640, Height = 360, Frames = 60 * 60 * 5 });
        await boot.DisposeAsync();

        Console.WriteLine("| Run | Save (or build start) to first frame with the text | Managed memory after a full collection | Old builds alive |");
        Console.WriteLine("|---|---|---|---|");
        foreach (var row in rows)
            Console.WriteLine(row);
    }

    /// <summary>Calls back once per text, in the tick after the first drawn frame that showed the label with it.</summary>
    private sealed class LabelDrawn(Func<string> text, Action drawn) : IFrameSystem
    {
        private string _inFrame;
        private string _reported;

        public void RunFrame(GameLoop loop)
        {
            var wanted = text();
            if (_inFrame == wanted && _reported != wanted)
            {
                _reported = wanted;
                drawn();
                return;
            }
            var label = loop.Scene.FindByName("Launcher")?.Find(TemplateModule.LabelPath)?.GetComponent<TextWidget>();
            _inFrame = label?.Text;
        }
    }
}

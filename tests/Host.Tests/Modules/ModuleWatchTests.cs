/*
 * Exercises the module watch by editing a template module's source while its launcher runs, or
 * before it has ever built. Each test creates the module, prepares or boots it through
 * BootHarness, starts a ModuleWatch on the same loop and session, and then ticks that loop until a
 * start count or an error text appears. Edits replace exact source text, so each one relies on
 * what the edit before it left behind. The results are read from the scene, the session outcome
 * and the list of loaded modules.
 */
using System.Runtime.CompilerServices;
using System.Runtime.Loader;
using Host.Tests.Boot;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Host;
using Veltra.Engine.Scripting;
using Veltra.Engine.UI;
using Veltra.Host.Boot;
using Veltra.Host.Modules;
using Veltra.TestSupport;

namespace Host.Tests.Modules;

/// <summary>
/// A template module booted through the whole boot path (built, signed, served on loopback, downloaded, checked,
/// loaded) on a manual clock, and changed under watch as a developer would change it.
/// </summary>
[Collection(ModuleBuilds.Name)]
public sealed class ModuleWatchTests
{
    /// <summary>
    /// Upper bound for each wait in this class; a wait may have to cover a whole rebuild of the
    /// module.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    [Fact]
    public async Task A_saved_change_starts_the_new_build_and_the_old_one_is_collected()
    {
        using var module = TemplateModule.Create(FrameworkFeed.RepositoryRoot, FrameworkFeed.Folder);
        // The module also sends a record of its own type through its handler group, so the record codec meets it.
        module.Edit(module.EntryFile, "var group = new HelloGroup();",
            "var group = new HelloGroup(); VeltraCommon.Util.InsideMsgUtil.SendNetMsg(1, new MyGame.Ping { iValue = 7 }, HelloGroup.Key);");
        // The edit above already refers to MyGame.Ping, so the type must be in the file before the
        // boot builds it. It gets a namespace block of its own because it is appended after the
        // existing code.
        File.AppendAllText(module.EntryFile, "namespace MyGame { public sealed class Ping { public int iValue; } }\n");
        await using var boot = BootHarness.Create();
        await boot.BootAsync(module: ModuleProject.Find(module.Folder));
        using var watch = ModuleWatch.Start(boot.Loop, boot.Session, boot.Target);
        // The first start has to be over before anything is edited, or the label and the loaded
        // module read below would not exist yet.
        TickUntilStarts(boot, watch, 1);
        Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
        Assert.Equal(TemplateModule.Greeting, Label(boot).Text);

        var previous = new List<WeakReference>();
        string[] greetings = ["Hello again", "Third build", "Fourth build"];
        foreach (var greeting in greetings)
        {
            // Taken before the edit, so it points at the build that is about to be replaced. Only
            // a weak reference is stored, since a strong one would itself keep the load context
            // alive.
            previous.Add(LoadedModule());
            module.EditGreeting(Label(boot).Text, greeting);
            // The target is computed once, before ticking: on the first pass 1 + 1 = 2, and after
            // the third pass the count has reached 4.
            TickUntilStarts(boot, watch, watch.Starts + 1);

            Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
            Assert.Equal(greeting, Label(boot).Text);
            // Exactly one module root under the canvas means the old build's objects were taken
            // out and not just covered by the new ones.
            Assert.Single(boot.Loop.Scene.FindByName("Launcher")!.Find("UI Canvas/100")!.Children, c => c.Name == "MyGame");
            Assert.Single(ScriptRuntime.LoadedModules);
        }

        // No old build is kept alive by the shell: each load context goes once collected.
        for (var i = 0; i < 20 && previous.Any(w => w.IsAlive); i++)
        {
            // Unloading a load context is cooperative and can need several collections and
            // finalizer runs, so up to 20 rounds are tried, ending early once the old contexts are
            // gone.
            boot.Loop.Step(1.0 / 60);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The list holds the three replaced builds; the fourth is still running and was never
        // added.
        Assert.All(previous, old => Assert.False(old.IsAlive));
    }

    [Fact]
    public async Task A_build_error_or_a_throwing_start_is_shown_in_the_window_and_the_watch_goes_on()
    {
        using var module = TemplateModule.Create(FrameworkFeed.RepositoryRoot, FrameworkFeed.Folder);
        await using var boot = BootHarness.Create();
        await boot.BootAsync(module: ModuleProject.Find(module.Folder));
        using var watch = ModuleWatch.Start(boot.Loop, boot.Session, boot.Target);
        TickUntilStarts(boot, watch, 1);

        // Dropping the semicolon gives the compiler error CS1002 that the next wait looks for.
        module.Edit(module.EntryFile, "var group = new HelloGroup();", "var group = new HelloGroup()");
        boot.Loop.TickUntil(() => ModuleErrorView.Shown(boot.Loop.Scene) is { } shown && shown.Contains("error CS1002"), Limit, maxSpeedUp: 10);
        // A failed build does not replace the running module, so its label still shows the first
        // greeting.
        Assert.Equal(TemplateModule.Greeting, Label(boot).Text);

        // The searched text has no semicolon because the previous edit removed it; the replacement
        // puts it back. The condition holds on a real machine but is not a compile-time constant,
        // so the code builds and then throws when the module starts.
        module.Edit(module.EntryFile, "var group = new HelloGroup()",
            "var group = Environment.ProcessorCount > 0 ? throw new InvalidOperationException(\"no table today\") : new HelloGroup();");
        boot.Loop.TickUntil(() => ModuleErrorView.Shown(boot.Loop.Scene) is { } shown && shown.Contains("no table today"), Limit, maxSpeedUp: 10);
        Assert.Equal(BootOutcome.NotStarted, boot.Session.Outcome);

        module.Edit(module.EntryFile, "Environment.ProcessorCount > 0 ? throw new InvalidOperationException(\"no table today\") : new HelloGroup();", "new HelloGroup();");
        // Three starts: the first build, the one that threw, and the repaired one. The build with
        // the syntax error never started and adds nothing to the count.
        TickUntilStarts(boot, watch, 3);
        Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
        Assert.Null(ModuleErrorView.Shown(boot.Loop.Scene));
        Assert.Equal(TemplateModule.Greeting, Label(boot).Text);
    }

    [Fact]
    public async Task A_module_that_does_not_build_at_first_boots_with_its_first_build_that_does()
    {
        using var module = TemplateModule.Create(FrameworkFeed.RepositoryRoot, FrameworkFeed.Folder);
        // Broken before the boot is prepared, so there is no good build to fall back on;
        // serveFailedBuild lets the preparation go on regardless.
        module.Edit(module.EntryFile, "var group = new HelloGroup();", "var group = new HelloGroup()");
        await using var boot = BootHarness.Create();
        await boot.PrepareAsync(module: ModuleProject.Find(module.Folder), serveFailedBuild: true);
        Templates.LoadScene(FirstScene.ResourceName);
        using var watch = ModuleWatch.Start(boot.Loop, boot.Session, boot.Target);
        boot.Loop.TickUntil(() => ModuleErrorView.Shown(boot.Loop.Scene) is { } shown && shown.Contains("error CS1002"), Limit, maxSpeedUp: 10);
        // With no usable build the launcher is held back, and only the error view is on screen.
        Assert.False(boot.Session.LauncherStarted);

        module.Edit(module.EntryFile, "var group = new HelloGroup()", "var group = new HelloGroup();");
        TickUntilStarts(boot, watch, 1);
        Assert.Equal(BootOutcome.Started, boot.Session.Outcome);
        Assert.Null(ModuleErrorView.Shown(boot.Loop.Scene));
        Assert.Equal(TemplateModule.Greeting, Label(boot).Text);
    }

    /// <summary>
    /// Compares with &gt;= so that a start beyond the awaited one still ends the wait instead of
    /// running into the limit.
    /// </summary>
    private static void TickUntilStarts(BootHarness boot, ModuleWatch watch, int starts) =>
        boot.Loop.TickUntil(() => watch.Starts >= starts, Limit, frameSeconds: 0.002, maxSpeedUp: 10);

    /// <summary>
    /// Looks the label up afresh on each call, because a new build brings new objects and a kept
    /// widget would belong to the replaced one. A missing object on the path ends in a
    /// NullReferenceException.
    /// </summary>
    private static TextWidget Label(BootHarness boot) =>
        boot.Loop.Scene.FindByName("Launcher")!.Find(TemplateModule.LabelPath)!.GetComponent<TextWidget>()!;

    /// <summary>A weak reference to the running module's load context, taken where no strong one outlives the call.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadedModule() => new(AssemblyLoadContext.GetLoadContext(ScriptRuntime.LoadedModules.Single().Assembly));
}

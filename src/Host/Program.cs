using Veltra.CommandLine;
using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Host;
using Veltra.Host.Boot;

return await ProgramCommandLine.RunAsync(HostOptions.Command(RunAsync), args);

static async Task<int> RunAsync(HostOptions options)
{
    Veltra.Engine.Logging.Log.MinimumLevel = options.LogLevel;
    // An autoplay run's report must be the last line of standard output: the log goes to standard error then.
    if (options.Boot.Play.AutoplaySpins > 0)
    {
        Veltra.Engine.Logging.Log.WriteToStandardOutput = false;
        Veltra.Engine.Logging.Log.Written += entry => Console.Error.WriteLine(entry.ToString());
    }
    PackageFolders.Use();
    // The demo site finds (or builds) its content and starts its servers on the thread pool while this thread
    // loads the first scene and opens the window; the boot waits for it only once the window is up.
    var targetTask = Task.Run(() => BootTarget.ResolveAsync(options.Boot, serveFailedBuild: options.Watch));
    var loop = new GameLoop();
    BootTarget? target = null;
    BootSession? boot = null;
    Veltra.Host.Modules.ModuleWatch? watch = null;
    try
    {
        Templates.LoadScene(FirstScene.ResourceName);
        var exitCode = DesktopRunner.Run(loop, options.Desktop, opened: () =>
        {
            target = targetTask.GetAwaiter().GetResult();
            boot = BootSession.Prepare(target.Settings, openUrl: options.Desktop.Headless ? null : DesktopBrowser.Open);
            // A module under watch that does not build yet boots once it does.
            if (target.ModuleBuildError is null)
                boot.StartLauncher(loop);
            if (options.Watch)
                watch = Veltra.Host.Modules.ModuleWatch.Start(loop, boot, target);
        });
        return BootExit.Finish(boot ?? throw new InvalidOperationException("The window opened without starting the boot."), options, exitCode);
    }
    catch (TemplateException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCodes.CouldNotRun;
    }
    catch (Veltra.Host.Modules.ModuleBuildException e)
    {
        Console.Error.WriteLine("Veltra: " + e.Message);
        return ExitCodes.CouldNotRun;
    }
    catch (WindowUnavailableException e)
    {
        Console.Error.WriteLine(e.Message);
        return ExitCodes.CouldNotRun;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // A folder that cannot be written (read-only or full, no home folder) or a screenshot that cannot be saved.
        Console.Error.WriteLine("Veltra: " + e.Message);
        return ExitCodes.CouldNotRun;
    }
    finally
    {
        watch?.Dispose();
        if (boot != null)
            await boot.DisposeAsync();
        // A site still starting when the run ended early is stopped once it is up.
        target ??= await targetTask.ContinueWith(t => t.IsCompletedSuccessfully ? t.Result : null);
        if (target != null)
            await target.DisposeAsync();
    }
}

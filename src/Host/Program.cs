using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Host;
using Veltra.Host.Boot;

HostOptions options;
try
{
    options = HostOptions.Parse(args);
}
catch (FormatException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(HostOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(HostOptions.Usage);
    return 0;
}

PackageFolders.Use();
// A folder that cannot be written (read-only or full, no home folder) ends the run with its reason.
BootTarget target;
try
{
    target = await BootTarget.ResolveAsync(options.Boot);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return CannotPrepare(e);
}
await using var _ = target;
var loop = new GameLoop();
BootSession boot;
try
{
    boot = await BootSession.PrepareAsync(target.Settings, openUrl: options.Desktop.Headless ? null : DesktopBrowser.Open);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    return CannotPrepare(e);
}
await using var __ = boot;
try
{
    Templates.LoadScene(FirstScene.ResourceName);
}
catch (TemplateException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
boot.StartLauncher(loop);
int exitCode;
try
{
    exitCode = DesktopRunner.Run(loop, options.Desktop);
}
catch (WindowUnavailableException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    // The screenshot could not be saved.
    Console.Error.WriteLine(e.Message);
    return 1;
}
return BootExit.Finish(boot, options, exitCode);

static int CannotPrepare(Exception e)
{
    Console.Error.WriteLine("Veltra cannot prepare the run: " + e.Message);
    return 1;
}

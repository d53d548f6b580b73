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
BootTarget target;
try
{
    target = await BootTarget.ResolveAsync(options.Boot);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine("The demo site cannot be prepared: " + e.Message);
    return 1;
}
await using var _ = target;
var loop = new GameLoop();
await using var boot = await BootSession.PrepareAsync(target.Settings, openUrl: options.Desktop.Headless ? null : DesktopBrowser.Open);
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
return BootExit.Finish(boot, options, exitCode);

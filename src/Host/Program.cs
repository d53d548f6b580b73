using Veltra.Desktop;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Host;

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
var loop = new GameLoop();
try
{
    Templates.LoadScene(FirstScene.ResourceName);
}
catch (TemplateException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
return DesktopRunner.Run(loop, options.Desktop);

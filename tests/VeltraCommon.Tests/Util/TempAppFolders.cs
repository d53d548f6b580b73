using Veltra.Engine.App;

namespace VeltraCommon.Tests.Util;

/// <summary>A fresh folder per test, with the application folders pointed below it; removed afterwards.</summary>
public sealed class TempAppFolders : IDisposable
{
    public TempAppFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "veltra-util-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        AppFolders.UseRoot(Root);
        AppPlatform.Current = PlatformKind.Desktop;
    }

    public string Root { get; }

    /// <summary>A path below the root, written with "/".</summary>
    public string PathOf(string relative) => Path.Combine(Root, relative).Replace('\\', '/');

    public string Write(string relative, byte[] content)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
        return path;
    }

    public void Dispose()
    {
        AppPlatform.Current = PlatformKind.Desktop;
        BuiltInResources.ClearAdded();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

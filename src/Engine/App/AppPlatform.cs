namespace Veltra.Engine.App;

/// <summary>Which platform the program runs as. A setting so tests can exercise the mobile rules.</summary>
public static class AppPlatform
{
    public static PlatformKind Current { get; set; } = PlatformKind.Desktop;

    public static bool IsAndroid => Current == PlatformKind.Android;
}

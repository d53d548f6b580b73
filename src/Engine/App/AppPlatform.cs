namespace Veltra.Engine.App;

/// <summary>The kinds of device the shell knows how to run on.</summary>
public enum PlatformKind
{
    /// <summary>The desktop development build: package folders on disk, diagnostics on.</summary>
    Desktop,
    Android,
    IOS,
}

/// <summary>Which platform the program runs as. A setting so tests can exercise the mobile rules.</summary>
public static class AppPlatform
{
    public static PlatformKind Current { get; set; } = PlatformKind.Desktop;

    public static bool IsAndroid => Current == PlatformKind.Android;
}

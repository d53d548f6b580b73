namespace Veltra.Engine.App;

/// <summary>The kinds of device the shell knows how to run on.</summary>
public enum PlatformKind
{
    /// <summary>The desktop development build: package folders on disk, diagnostics on.</summary>
    Desktop,
    Android,
    IOS,
}

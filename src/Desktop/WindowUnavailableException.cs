namespace Veltra.Desktop;

/// <summary>The window cannot be opened on this machine; the message says why and how to run without one.</summary>
public sealed class WindowUnavailableException(string reason)
    : Exception($"The window cannot be opened: {reason}. Run with --headless to run without a window.");

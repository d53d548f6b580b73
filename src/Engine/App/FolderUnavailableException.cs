namespace Veltra.Engine.App;

/// <summary>A folder the program needs has no usable place (no home folder, say); the message says what to set.</summary>
public sealed class FolderUnavailableException(string message) : IOException(message);

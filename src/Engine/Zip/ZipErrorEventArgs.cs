namespace Veltra.Engine.Zip;

/// <summary>The failure that ended an extraction; raised on the thread that extracts.</summary>
public sealed class ZipErrorEventArgs(string? entryName, Exception exception) : EventArgs
{
    /// <summary>The entry being extracted when it failed; null when the failure concerns the whole archive.</summary>
    public string? EntryName { get; } = entryName;

    public Exception Exception { get; } = exception;
}

namespace Veltra.Engine.Zip;

/// <summary>One step of an extraction; raised on the thread that extracts.</summary>
public sealed class ZipProgressEventArgs(
    ZipProgressKind kind, string? entryName, int entriesTotal, int entriesExtracted, long bytesTransferred, long totalBytesToTransfer)
    : EventArgs
{
    public ZipProgressKind Kind { get; } = kind;

    /// <summary>Name of the current entry; null for <see cref="ZipProgressKind.AllExtracted"/>.</summary>
    public string? EntryName { get; } = entryName;

    public int EntriesTotal { get; } = entriesTotal;

    public int EntriesExtracted { get; } = entriesExtracted;

    /// <summary>Bytes of the current entry written so far.</summary>
    public long BytesTransferred { get; } = bytesTransferred;

    /// <summary>Uncompressed size of the current entry.</summary>
    public long TotalBytesToTransfer { get; } = totalBytesToTransfer;
}

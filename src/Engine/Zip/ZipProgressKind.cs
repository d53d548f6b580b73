namespace Veltra.Engine.Zip;

public enum ZipProgressKind
{
    /// <summary>An entry is about to be extracted.</summary>
    EntryStarting,

    /// <summary>A block of the current entry has been written.</summary>
    EntryBytes,

    /// <summary>An entry has been extracted.</summary>
    EntryExtracted,

    /// <summary>Every entry of the archive has been extracted.</summary>
    AllExtracted,
}

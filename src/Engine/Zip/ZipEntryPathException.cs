namespace Veltra.Engine.Zip;

/// <summary>An entry whose name would place it outside the destination folder (absolute, or climbing out with "..").</summary>
public sealed class ZipEntryPathException(string entryName)
    : IOException($"Zip entry '{entryName}' would be written outside the destination folder.")
{
    public string EntryName { get; } = entryName;
}

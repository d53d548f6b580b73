using System.IO.Compression;
using Veltra.Engine.App;

namespace Veltra.Engine.Zip;

/// <summary>
/// Reads a zip archive and extracts it into a folder, raising an event before and after every
/// entry, for every block written, and at the end. Every entry is checked before anything is
/// written: an archive with an entry that would land outside the folder writes nothing.
/// </summary>
public sealed class ZipArchiveReader : IDisposable
{
    private const int BlockSize = 1 << 16;
    private readonly ZipArchive _archive;

    private ZipArchiveReader(ZipArchive archive, string path)
    {
        _archive = archive;
        Path = path;
    }

    /// <summary>Opens the archive; throws <see cref="IOException"/> or <see cref="InvalidDataException"/> when it cannot be read.</summary>
    public static ZipArchiveReader Open(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        return new ZipArchiveReader(ZipFile.OpenRead(path), path);
    }

    public string Path { get; }

    public int EntryCount => _archive.Entries.Count;

    public IEnumerable<string> EntryNames => _archive.Entries.Select(e => e.FullName);

    public ExistingFileAction ExistingFiles { get; set; } = ExistingFileAction.Fail;

    public event EventHandler<ZipProgressEventArgs>? Progress;

    public event EventHandler<ZipErrorEventArgs>? Error;

    /// <summary>
    /// Extracts every entry into <paramref name="folder"/> on the calling thread, creating sub-folders.
    /// Returns true when all entries were extracted. A failure raises <see cref="Error"/> once and returns
    /// false; files written before it stay. Cancellation returns false without an error event.
    /// </summary>
    public bool ExtractAll(string folder, CancellationToken cancel = default)
    {
        var entries = _archive.Entries;
        string? current = null;
        try
        {
            var targets = ResolveTargets(entries, folder);
            Directory.CreateDirectory(folder);
            for (var i = 0; i < entries.Count; i++)
            {
                cancel.ThrowIfCancellationRequested();
                var entry = entries[i];
                current = entry.FullName;
                Raise(ZipProgressKind.EntryStarting, entry, entries.Count, i, 0);
                ExtractEntry(entry, targets[i], entries.Count, i, cancel);
                Raise(ZipProgressKind.EntryExtracted, entry, entries.Count, i + 1, entry.Length);
            }
            Progress?.Invoke(this, new ZipProgressEventArgs(ZipProgressKind.AllExtracted, null, entries.Count, entries.Count, 0, 0));
            return true;
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return false;
        }
        catch (Exception e)
        {
            Error?.Invoke(this, new ZipErrorEventArgs(e is ZipEntryPathException hostile ? hostile.EntryName : current, e));
            return false;
        }
    }

    private static string[] ResolveTargets(IReadOnlyList<ZipArchiveEntry> entries, string folder)
    {
        var targets = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++)
            targets[i] = ContainedPath.Resolve(folder, entries[i].FullName) ?? throw new ZipEntryPathException(entries[i].FullName);
        return targets;
    }

    private void ExtractEntry(ZipArchiveEntry entry, string target, int total, int index, CancellationToken cancel)
    {
        if (IsFolderEntry(entry))
        {
            Directory.CreateDirectory(target);
            return;
        }
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        if (File.Exists(target))
        {
            if (ExistingFiles == ExistingFileAction.Skip)
                return;
            if (ExistingFiles == ExistingFileAction.Fail)
                throw new IOException($"Zip entry '{entry.FullName}': the file '{target}' already exists.");
        }
        using (var source = entry.Open())
        using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, BlockSize))
        {
            var buffer = new byte[BlockSize];
            long written = 0;
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                output.Write(buffer, 0, read);
                written += read;
                Raise(ZipProgressKind.EntryBytes, entry, total, index, written);
            }
        }
        File.SetLastWriteTime(target, entry.LastWriteTime.DateTime);
    }

    private static bool IsFolderEntry(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    private void Raise(ZipProgressKind kind, ZipArchiveEntry entry, int total, int extracted, long bytes) =>
        Progress?.Invoke(this, new ZipProgressEventArgs(kind, entry.FullName, total, extracted, bytes, entry.Length));

    public void Dispose() => _archive.Dispose();
}

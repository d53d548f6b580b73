using System.Globalization;
using System.IO.Compression;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;

namespace Veltra.Engine.Zip;

/// <summary>
/// Reads a zip archive and extracts it into a folder, raising an event before and after every
/// entry, for every block written, and at the end. Every entry is checked before anything is
/// written: an archive with an entry that would land outside the folder writes nothing. Entries are
/// written to a staging folder inside the target and moved into place only once all of them are
/// whole, so a failed or cancelled extraction leaves the folder as it was. An archive may hold
/// no entry larger than it states, and no more than <see cref="MaxTotalBytes"/> in all: a small
/// archive that unpacks into gigabytes fails instead of filling the disk.
/// </summary>
public sealed class ZipArchiveReader : IDisposable
{
    private const int BlockSize = 1 << 16;
    private const string StagingPrefix = ".extracting-";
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

    /// <summary>Entries (by name as stored) that this returns false for are neither written nor counted; null takes all.</summary>
    public Func<string, bool>? EntryFilter { get; set; }

    /// <summary>The most an extraction may write in all, in bytes; 0 means no cap beyond the sizes the archive states.</summary>
    public long MaxTotalBytes { get; set; }

    public event EventHandler<ZipProgressEventArgs>? Progress;

    public event EventHandler<ZipErrorEventArgs>? Error;

    /// <summary>
    /// Extracts every entry the filter takes into <paramref name="folder"/> on the calling thread, creating
    /// sub-folders. Returns true when all were extracted. A failure raises <see cref="Error"/> once and returns
    /// false; cancellation returns false without an error event. Either way nothing of the archive is left.
    /// </summary>
    public bool ExtractAll(string folder, CancellationToken cancel = default)
    {
        var entries = _archive.Entries.Where(e => EntryFilter?.Invoke(e.FullName) != false).ToArray();
        string? current = null;
        string? staging = null;
        try
        {
            var targets = ResolveTargets(entries, folder);
            var stated = entries.Sum(e => e.Length);
            if (MaxTotalBytes > 0 && stated > MaxTotalBytes)
                throw new InvalidDataException($"The archive states {stated} bytes, more than the {MaxTotalBytes} an extraction may write.");
            Directory.CreateDirectory(folder);
            // Named after the archive: what a run of the same package left when its process was killed goes first.
            staging = System.IO.Path.Combine(folder, StagingPrefix + System.IO.Path.GetFileName(Path));
            DeleteStaging(staging);
            Directory.CreateDirectory(staging);
            var staged = new string?[entries.Length];
            for (var i = 0; i < entries.Length; i++)
            {
                cancel.ThrowIfCancellationRequested();
                var entry = entries[i];
                current = entry.FullName;
                Raise(ZipProgressKind.EntryStarting, entry, entries.Length, i, 0);
                staged[i] = StageEntry(entry, targets[i], System.IO.Path.Combine(staging, i.ToString(CultureInfo.InvariantCulture)), entries.Length, i, cancel);
                Raise(ZipProgressKind.EntryExtracted, entry, entries.Length, i + 1, entry.Length);
            }
            current = null;
            for (var i = 0; i < entries.Length; i++)
                MoveIntoPlace(entries[i], staged[i], targets[i]);
            Progress?.Invoke(this, new ZipProgressEventArgs(ZipProgressKind.AllExtracted, null, entries.Length, entries.Length, 0, 0));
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
        finally
        {
            if (staging != null)
                DeleteStaging(staging);
        }
    }

    private static string[] ResolveTargets(IReadOnlyList<ZipArchiveEntry> entries, string folder)
    {
        var targets = new string[entries.Count];
        for (var i = 0; i < entries.Count; i++)
            targets[i] = ContainedPath.Resolve(folder, entries[i].FullName) ?? throw new ZipEntryPathException(entries[i].FullName);
        return targets;
    }

    /// <summary>Writes a file entry to <paramref name="stagedPath"/>; null for a folder entry or a file the rule skips.</summary>
    private string? StageEntry(ZipArchiveEntry entry, string target, string stagedPath, int total, int index, CancellationToken cancel)
    {
        if (IsFolderEntry(entry))
            return null;
        if (File.Exists(target))
        {
            if (ExistingFiles == ExistingFileAction.Skip)
                return null;
            if (ExistingFiles == ExistingFileAction.Fail)
                throw new IOException($"Zip entry '{entry.FullName}': the file '{target}' already exists.");
        }
        uint crc = 0;
        using (var source = entry.Open())
        using (var output = new FileStream(stagedPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, BlockSize))
        {
            var buffer = new byte[BlockSize];
            long entryBytes = 0;
            int read;
            while ((read = source.Read(buffer, 0, buffer.Length)) > 0)
            {
                cancel.ThrowIfCancellationRequested();
                // With every entry held to its stated size, the stated total checked before bounds the whole extraction.
                entryBytes += read;
                if (entryBytes > entry.Length)
                    throw new InvalidDataException($"Zip entry '{entry.FullName}' holds more than the {entry.Length} bytes the archive states.");
                output.Write(buffer, 0, read);
                crc = Crc32.Append(crc, buffer.AsSpan(0, read));
                Raise(ZipProgressKind.EntryBytes, entry, total, index, entryBytes);
            }
        }
        // The platform's reader may stop at the stated size, cutting off what an entry holds beyond it; the checksum tells.
        if (crc != entry.Crc32)
            throw new InvalidDataException($"Zip entry '{entry.FullName}' does not match its checksum: it holds other or more bytes than the archive states.");
        return stagedPath;
    }

    private static void MoveIntoPlace(ZipArchiveEntry entry, string? staged, string target)
    {
        if (IsFolderEntry(entry))
        {
            Directory.CreateDirectory(target);
            return;
        }
        if (staged == null)
            return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
        File.Move(staged, target, overwrite: true);
        File.SetLastWriteTime(target, entry.LastWriteTime.DateTime);
    }

    // What is left of a staging folder is of no use to anyone.
    private static void DeleteStaging(string staging)
    {
        try
        {
            if (Directory.Exists(staging))
                Directory.Delete(staging, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static bool IsFolderEntry(ZipArchiveEntry entry) =>
        entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    private void Raise(ZipProgressKind kind, ZipArchiveEntry entry, int total, int extracted, long bytes) =>
        Progress?.Invoke(this, new ZipProgressEventArgs(kind, entry.FullName, total, extracted, bytes, entry.Length));

    public void Dispose() => _archive.Dispose();
}

using System.Security.Cryptography;

namespace Veltra.Engine.Web;

/// <summary>
/// Streams the body to a file as it arrives. The file (and its folder) is created when absent;
/// <see cref="FileWriteMode.Append"/> keeps what the file already holds, <see cref="FileWriteMode.Resume"/>
/// keeps it only under a partial-content answer. The request's blocks go straight to the file: the
/// stream keeps no buffer of its own, so a transfer allocates none per file.
/// </summary>
public sealed class FileResponseBody : ResponseBody
{
    private FileStream? _stream;
    private long _kept;

    public FileResponseBody(string path, FileWriteMode mode)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = path;
        Mode = mode;
    }

    public string Path { get; }

    public FileWriteMode Mode { get; }

    protected internal override void Open(int statusCode, long? expectedLength)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var append = Mode == FileWriteMode.Append || (Mode == FileWriteMode.Resume && statusCode == 206);
        _stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _kept = _stream.Position;
    }

    protected internal override void DigestKept(IncrementalHash md5)
    {
        if (_kept == 0)
            return;
        using var earlier = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16, FileOptions.SequentialScan);
        var buffer = new byte[1 << 16];
        for (long left = _kept; left > 0;)
        {
            var read = earlier.Read(buffer, 0, (int)Math.Min(buffer.Length, left));
            if (read == 0)
                throw new IOException("The partial file " + Path + " became shorter while it was resumed.");
            md5.AppendData(buffer, 0, read);
            left -= read;
        }
    }

    protected internal override void Write(ReadOnlySpan<byte> block) => (_stream ?? throw NotOpen()).Write(block);

    protected internal override void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

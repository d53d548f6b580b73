namespace Veltra.Engine.Web;

/// <summary>
/// Streams the body to a file as it arrives. The file (and its folder) is created when absent;
/// <see cref="FileWriteMode.Append"/> keeps what the file already holds, <see cref="FileWriteMode.Resume"/>
/// keeps it only under a partial-content answer.
/// </summary>
public sealed class FileResponseBody : ResponseBody
{
    private FileStream? _stream;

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
        _stream = new FileStream(Path, append ? FileMode.Append : FileMode.Create,
            FileAccess.Write, FileShare.Read, 1 << 16);
    }

    protected internal override void Write(ReadOnlySpan<byte> block) => (_stream ?? throw NotOpen()).Write(block);

    protected internal override void Close()
    {
        _stream?.Dispose();
        _stream = null;
    }
}

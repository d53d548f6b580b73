using Veltra.Engine.Web;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Receives a patch and writes the file it makes into the partial file as the patch arrives. The copy it applies to
/// must still have the old digest the index names when the answer comes. <see cref="Failure"/> tells, once the
/// transfer is over, whether the partial file is the new file the index names (patch digest and size, result size
/// and digest); any failure leaves the partial file for the caller to remove.
/// </summary>
internal sealed class PatchResponseBody : ResponseBody
{
    private readonly DeltaSource _source;
    private readonly string _partialPath;
    private FileStream _stream;
    private PatchApplier _applier;
    private long _patchBytes;
    private string _resultMd5;

    public PatchResponseBody(DeltaSource source, string partialPath)
    {
        _source = source;
        _partialPath = partialPath;
        ComputeMd5 = true;
    }

    /// <summary>The new file's MD5 once it was made in full; null before or after a failure.</summary>
    public string ResultMd5 => Failure() == null ? _resultMd5 : null;

    /// <summary>Null when the partial file is the new file the index names; otherwise why not.</summary>
    public string Failure()
    {
        var entry = _source.Entry;
        if (_patchBytes != entry.PatchSize || !string.Equals(Md5, entry.PatchMd5, StringComparison.OrdinalIgnoreCase))
            return "the patch is not the one its index names";
        if (_resultMd5 == null || _applier?.Written != entry.NewSize || _resultMd5 != entry.NewMd5)
            return "the patched file is not the one its index names";
        return null;
    }

    protected override void Open(int statusCode, long? expectedLength)
    {
        var oldFile = File.ReadAllBytes(_source.BasePath);
        if (Md5Digest.OfBytes(oldFile, upperCase: true) != _source.Entry.OldMd5)
            throw new InvalidDataException("the copy the patch applies to has changed: " + _source.BasePath);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_partialPath))!);
        _stream = new FileStream(_partialPath, FileMode.Create, FileAccess.Write, FileShare.Read);
        _applier = new PatchApplier(oldFile, _stream, _source.Entry.NewSize);
    }

    protected override void Write(ReadOnlySpan<byte> block)
    {
        _patchBytes += block.Length;
        (_applier ?? throw NotOpen()).Feed(block);
    }

    protected override void Close()
    {
        try
        {
            if (_applier?.FrameEnded == true)
                _resultMd5 = _applier.Finish();
        }
        finally
        {
            _stream?.Dispose();
            _applier?.Dispose();
        }
    }
}

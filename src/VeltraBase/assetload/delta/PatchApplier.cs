using System.Buffers;
using System.Security.Cryptography;
using VeltraCommon.Util;
using ZstdSharp;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Applies a patch as its bytes arrive: each block is decoded against the old file and the result goes straight
/// to <paramref name="output"/>, digested on the way. A result that grows past the size the index names, a patch that
/// does not decode, or one that ends before its frame does, is an <see cref="InvalidDataException"/>; the caller
/// drops what was written.
/// </summary>
internal sealed class PatchApplier : IDisposable
{
    private const int BlockBytes = 1 << 16;

    private readonly Decompressor _reader;
    private readonly Stream _output;
    private readonly long _maxBytes;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly byte[] _block = ArrayPool<byte>.Shared.Rent(BlockBytes);
    private bool _frameEnded;
    private bool _disposed;

    /// <param name="oldFile">the file the patch was made from</param>
    /// <param name="output">where the new file is written</param>
    /// <param name="maxBytes">the new file's size as the index names it; more is refused</param>
    public PatchApplier(byte[] oldFile, Stream output, long maxBytes)
    {
        _reader = DeltaPatch.Reader(oldFile);
        _output = output;
        _maxBytes = maxBytes;
    }

    /// <summary>True once the patch's last block was decoded.</summary>
    public bool FrameEnded => _frameEnded;

    /// <summary>Bytes of the new file written so far.</summary>
    public long Written { get; private set; }

    /// <summary>Decodes the next bytes of the patch.</summary>
    public void Feed(ReadOnlySpan<byte> patch)
    {
        var status = OperationStatus.NeedMoreData;
        // A full block may hold back more output of the bytes already taken: go on until the decoder asks for more.
        while (patch.Length > 0 || status == OperationStatus.DestinationTooSmall)
        {
            if (_frameEnded && patch.Length > 0)
                throw new InvalidDataException("The patch goes on after its end.");
            status = Step(patch, out var consumed);
            patch = patch[consumed..];
        }
    }

    private OperationStatus Step(ReadOnlySpan<byte> patch, out int consumed)
    {
        OperationStatus status;
        int written;
        try
        {
            status = _reader.UnwrapStream(patch, _block.AsSpan(0, BlockBytes), out consumed, out written);
        }
        catch (ZstdException e)
        {
            throw new InvalidDataException("The patch does not decode: " + e.Message, e);
        }
        if (status == OperationStatus.InvalidData)
            throw new InvalidDataException("The patch does not decode.");
        Written += written;
        if (Written > _maxBytes)
            throw new InvalidDataException($"The patch makes a file larger than the {_maxBytes} bytes its index names.");
        _output.Write(_block, 0, written);
        _md5.AppendData(_block, 0, written);
        _frameEnded = status == OperationStatus.Done;
        return status;
    }

    /// <summary>The new file's MD5 (32 upper-case hexadecimal digits) once the whole patch was fed; a patch cut short is refused.</summary>
    public string Finish()
    {
        if (!_frameEnded)
            throw new InvalidDataException("The patch ends before its last block.");
        return Convert.ToHexString(_md5.GetHashAndReset());
    }

    /// <summary>
    /// Applies a patch that is at hand whole to <paramref name="oldFile"/> in memory: the patch and the old file must have the
    /// digests <paramref name="entry"/> names, and the result its size and digest. Returns the new file, or null and why not.
    /// </summary>
    public static (byte[] File, string Failure) ApplyInMemory(byte[] oldFile, byte[] patch, DeltaIndex.Entry entry)
    {
        if (Md5Digest.OfBytes(oldFile, upperCase: true) != entry.OldMd5)
            return (null, "the copy the patch applies to has changed");
        if (patch.Length != entry.PatchSize || Md5Digest.OfBytes(patch, upperCase: true) != entry.PatchMd5)
            return (null, "the patch is not the one its index names");
        using var output = new MemoryStream();
        using var applier = new PatchApplier(oldFile, output, entry.NewSize);
        try
        {
            applier.Feed(patch);
            return applier.Finish() == entry.NewMd5 && applier.Written == entry.NewSize
                ? (output.ToArray(), null)
                : (null, "the patched file is not the one its index names");
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _reader.Dispose();
        _md5.Dispose();
        ArrayPool<byte>.Shared.Return(_block);
    }
}

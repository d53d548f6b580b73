using ZstdSharp;
using ZstdSharp.Unsafe;

namespace VeltraBase.AssetLoad;

/// <summary>
/// A patch from one file to the next: the new file compressed with the old file as its reference (a raw
/// dictionary), with long-distance matching and a window that covers the old file, so every run of bytes the two
/// share costs a few bytes of the patch wherever it lies. The frame carries its own checksum and the new size.
/// </summary>
public static class DeltaPatch
{
    /// <summary>A patch is kept only when it is smaller than this share of the new file; otherwise the file goes whole.</summary>
    public const double MaxShareOfFile = 0.6;

    /// <summary>The largest window a patch may ask for (2^30, 1 GiB): files above it go whole.</summary>
    public const int MaxWindowLog = 30;

    private const int Level = 19;

    private const int MinWindowLog = 20;

    /// <summary>The patch that makes <paramref name="newFile"/> from <paramref name="oldFile"/>.</summary>
    public static byte[] Make(byte[] oldFile, byte[] newFile)
    {
        using var compressor = new Compressor(Level);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1);
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(oldFile.Length + (long)newFile.Length));
        compressor.SetParameter(ZSTD_cParameter.ZSTD_c_checksumFlag, 1);
        compressor.LoadDictionary(oldFile);
        return compressor.Wrap(newFile).ToArray();
    }

    /// <summary>True when a patch of <paramref name="patchBytes"/> is worth sending instead of a file of <paramref name="fileBytes"/>.</summary>
    public static bool IsWorthIt(long patchBytes, long fileBytes) => patchBytes < fileBytes * MaxShareOfFile;

    /// <summary>True when both files fit the largest window a patch may use.</summary>
    public static bool Fits(long oldBytes, long newBytes) => oldBytes + newBytes <= 1L << MaxWindowLog;

    private static int WindowLogFor(long bytes)
    {
        var log = MinWindowLog;
        while (log < MaxWindowLog && 1L << log < bytes)
            log++;
        return log;
    }

    /// <summary>A decompressor that reads patches made against <paramref name="oldFile"/>, with any window up to the largest.</summary>
    internal static Decompressor Reader(byte[] oldFile)
    {
        var decompressor = new Decompressor();
        decompressor.SetParameter(ZSTD_dParameter.ZSTD_d_windowLogMax, MaxWindowLog);
        decompressor.LoadDictionary(oldFile);
        return decompressor;
    }
}

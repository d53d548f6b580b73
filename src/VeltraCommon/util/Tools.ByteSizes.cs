namespace VeltraCommon.Util;

/// <summary>Byte counts as a player reads them: "512 B", "1.2 KB", "3.4 MB", in steps of 1024.</summary>
public static partial class Tools
{
    private static readonly string[] ByteUnits = ["B", "KB", "MB", "GB", "TB"];

    public static string FormatByteSize(long bytes)
    {
        if (bytes < 1024)
            return Math.Max(0, bytes).ToString(Invariant) + " B";
        double size = bytes;
        var unit = 0;
        while (size >= 1024 && unit < ByteUnits.Length - 1)
        {
            size /= 1024;
            unit++;
        }
        // One decimal, truncated so that a figure never shows more than has arrived.
        return (Math.Floor(size * 10) / 10).ToString("0.0", Invariant) + " " + ByteUnits[unit];
    }

    /// <summary>"1.2 MB of 3.4 MB".</summary>
    public static string FormatBytesOf(long done, long total) => FormatByteSize(done) + " of " + FormatByteSize(total);
}

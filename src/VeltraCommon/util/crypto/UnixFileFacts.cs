using System.Runtime.InteropServices;

namespace VeltraCommon.Util;

/// <summary>
/// What Linux knows of a path without opening it or following a link at its end: its kind, its
/// permission bits and its size. Opening is what hangs on a FIFO, so this is asked first.
/// </summary>
internal readonly record struct UnixFileFacts(UnixFileFacts.Kind Type, int Permissions, long Size)
{
    public enum Kind { Regular, Directory, SymbolicLink, Other }

    private const int AtCurrentFolder = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint WantTypeModeSize = 0x1 | 0x2 | 0x200;
    private const int TypeMask = 0xF000;

    /// <summary>The facts of <paramref name="path"/>; null off Linux, or when the system cannot tell.</summary>
    /// <exception cref="IOException">The path cannot be examined (missing, no access).</exception>
    public static UnixFileFacts? Of(string path)
    {
        if (!OperatingSystem.IsLinux())
            return null;
        // The statx record has one layout on every Linux architecture: mode at byte 28, size at byte 40.
        Span<byte> record = stackalloc byte[256];
        int result;
        try
        {
            result = statx(AtCurrentFolder, path, AtSymlinkNoFollow, WantTypeModeSize, ref MemoryMarshal.GetReference(record));
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
        if (result != 0)
            throw new IOException($"'{path}' cannot be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        var mode = BitConverter.ToUInt16(record[28..]);
        var type = (mode & TypeMask) switch
        {
            0x8000 => Kind.Regular,
            0x4000 => Kind.Directory,
            0xA000 => Kind.SymbolicLink,
            _ => Kind.Other,
        };
        return new UnixFileFacts(type, mode & 0x1FF, BitConverter.ToInt64(record[40..]));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int folder, string path, int flags, uint mask, ref byte record);
}

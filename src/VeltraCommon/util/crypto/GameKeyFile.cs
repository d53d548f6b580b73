using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Veltra.Engine.App;

namespace VeltraCommon.Util;

/// <summary>
/// The key table of the payload cipher, one file shared by the native library "game" and
/// <see cref="GamePayloadCipher"/>: the 8 ASCII bytes "VELTRAK1", then <see cref="KeyCount"/>
/// keys of <see cref="KeySize"/> bytes, key 0 first. Whoever needs it first makes it, with fresh
/// random keys and readable by its owner only; it never belongs in a package or a repository.
/// </summary>
public static class GameKeyFile
{
    public const int KeyCount = 256;
    public const int KeySize = 32;
    public const int FileSize = 8 + KeyCount * KeySize;

    private static ReadOnlySpan<byte> Magic => "VELTRAK1"u8;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private static volatile string s_path;

    /// <summary>
    /// Where the key file lives. A setting: the default is "crypto/game-keys.bin" in the persistent data
    /// folder (under the user's data folder); null restores it.
    /// </summary>
    public static string Path
    {
        get => s_path ?? System.IO.Path.Combine(AppFolders.PersistentDataFolder, "crypto", "game-keys.bin");
        set => s_path = string.IsNullOrEmpty(value) ? null : System.IO.Path.GetFullPath(value);
    }

    /// <summary>
    /// The <see cref="KeyCount"/> * <see cref="KeySize"/> key bytes of the file at <paramref name="path"/>,
    /// making the file first when there is none. A file that cannot be read or made, or that is not a
    /// key file, raises an error that names it.
    /// </summary>
    public static byte[] ReadOrCreate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        path = System.IO.Path.GetFullPath(path);
        if (!File.Exists(path) && !Directory.Exists(path))
            Create(path);
        return Read(path);
    }

    /// <summary>
    /// Reads the table after the checks a private key gets: a regular file of its own (not a link to one
    /// elsewhere, not a FIFO or a device, which would hang or never end a read) that neither group nor
    /// others may use; never more than one byte beyond its fixed size is read.
    /// </summary>
    private static byte[] Read(string path)
    {
        CheckPrivateRegularFile(path);
        var image = new byte[FileSize + 1];
        try
        {
            int length;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1))
                length = stream.ReadAtLeast(image, image.Length, throwOnEndOfStream: false);
            if (length != FileSize)
                throw new InvalidDataException($"key file '{path}' holds {(length > FileSize ? "more than " + FileSize : length)} bytes, not {FileSize}");
            if (!image.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new InvalidDataException($"key file '{path}' does not begin with \"VELTRAK1\"");
            return image[Magic.Length..FileSize];
        }
        finally
        {
            CryptographicOperations.ZeroMemory(image);
        }
    }

    private static void CheckPrivateRegularFile(string path)
    {
        if (Directory.Exists(path))
            throw new InvalidDataException($"key file '{path}' is not a regular file");
        if (UnixFileFacts.Of(path) is not { } facts)
            return;
        if (facts.Type == UnixFileFacts.Kind.SymbolicLink)
            throw new InvalidDataException($"key file '{path}' is a symbolic link; give the file itself");
        if (facts.Type != UnixFileFacts.Kind.Regular)
            throw new InvalidDataException($"key file '{path}' is not a regular file");
        if ((facts.Permissions & 0x3F) != 0)
            throw new InvalidDataException(
                $"key file '{path}' may be used by group or others (mode {Convert.ToString(facts.Permissions, 8)}); allow its owner only (chmod 600)");
        if (facts.Size != FileSize)
            throw new InvalidDataException($"key file '{path}' holds {facts.Size} bytes, not {FileSize}");
    }

    /// <summary>
    /// Writes a fresh table beside <paramref name="path"/> and moves it into place without replacing
    /// anything, so a reader never sees half a file and a file another process made first wins.
    /// </summary>
    private static void Create(string path)
    {
        var folder = System.IO.Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
        var temporary = $"{path}.{Guid.NewGuid():N}";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = OwnerOnlyFile;
        var image = new byte[FileSize];
        try
        {
            Magic.CopyTo(image);
            RandomNumberGenerator.Fill(image.AsSpan(Magic.Length));
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(image);
                stream.Flush(flushToDisk: true);
            }
            // When another maker was faster, theirs is the table.
            PutInPlaceUnlessThere(temporary, path);
        }
        finally
        {
            CryptographicOperations.ZeroMemory(image);
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Gives <paramref name="temporary"/> the name <paramref name="path"/> unless a file has it already.
    /// A move that checks first is not enough on Unix (two makers both see no file, and the second
    /// replaces the first's table), so there the file gets a second name by link(2), which never replaces.
    /// </summary>
    private static void PutInPlaceUnlessThere(string temporary, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try { File.Move(temporary, path, overwrite: false); }
            catch (IOException) when (File.Exists(path)) { }
            return;
        }
        if (link(temporary, path) == 0)
            return;
        var error = Marshal.GetLastPInvokeError();
        if (error != FileExists)
            throw new IOException($"key file '{path}' cannot be put in place: {Marshal.GetPInvokeErrorMessage(error)}");
    }

    private const int FileExists = 17; // EEXIST

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existingPath, string newPath);
}

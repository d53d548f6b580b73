using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Encrypt;

/// <summary>
/// The native library "game" and its entry points, the one place where managed values cross to it.
/// The library is found by its name in <see cref="Folder"/>; entry points are looked
/// up by name on their first call; before its first use the library is told the key file
/// (<see cref="GameKeyFile.Path"/>), and told again whenever that setting changes.
/// </summary>
internal sealed unsafe class GameLibrary
{
    private static readonly Lock s_lock = new();
    private static volatile GameLibrary s_loaded;
    private static string s_folder;

    private readonly nint _handle;
    private readonly Lock _keyFileLock = new();
    private volatile string _keyFile;
    private delegate* unmanaged[Cdecl]<byte*, int, int, int, byte*> _packageVeltra;
    private delegate* unmanaged[Cdecl]<byte*, int, byte*, int*, int, int> _aesDecrypt;
    private delegate* unmanaged[Cdecl]<byte*, int> _setKeyFile;
    private delegate* unmanaged[Cdecl]<byte*> _lastError;

    private GameLibrary(nint handle) => _handle = handle;

    /// <summary>
    /// The folder the library file is looked for in: a setting, by default the folder of this assembly
    /// (where the build puts it). Changing it takes effect on the next call.
    /// </summary>
    public static string Folder
    {
        get => s_folder ?? AssemblyFolder();
        set
        {
            lock (s_lock)
            {
                s_folder = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
                s_loaded = null;
            }
        }
    }

    /// <summary>The library of that name, loaded on first use and set up with the current key file.</summary>
    public static GameLibrary Get(string name)
    {
        var library = s_loaded;
        if (library is null)
        {
            lock (s_lock)
                library = s_loaded ??= new GameLibrary(Resolve(name));
        }
        library.UseKeyFile(GameKeyFile.Path);
        return library;
    }

    /// <summary>
    /// Calls "Package_Veltra"; false when it returns no text. The text's bytes stay the library's: they
    /// live in a buffer of this thread until its next call there, so the caller reads them at once.
    /// </summary>
    public bool PackageVeltra(byte[] data, int keyIndex, bool insertExInfo, out ReadOnlySpan<byte> text)
    {
        var entry = _packageVeltra != null ? _packageVeltra : _packageVeltra = (delegate* unmanaged[Cdecl]<byte*, int, int, int, byte*>)Export("Package_Veltra");
        fixed (byte* buffer = data)
        {
            var digits = entry(buffer, data?.Length ?? 0, keyIndex, insertExInfo ? 1 : 0);
            text = digits == null ? default : MemoryMarshal.CreateReadOnlySpanFromNullTerminated(digits);
            return digits != null;
        }
    }

    /// <summary>"AES_Decrypt": its result, with <paramref name="outputLength"/> in and out as the library sets it.</summary>
    public int AesDecrypt(byte[] input, byte[] output, ref int outputLength, int keyIndex)
    {
        var entry = _aesDecrypt != null ? _aesDecrypt : _aesDecrypt = (delegate* unmanaged[Cdecl]<byte*, int, byte*, int*, int, int>)Export("AES_Decrypt");
        fixed (byte* source = input)
        fixed (byte* target = output)
        fixed (int* length = &outputLength)
            return entry(source, input.Length, target, length, keyIndex);
    }

    private void UseKeyFile(string path)
    {
        if (_keyFile == path)
            return;
        lock (_keyFileLock)
        {
            if (_keyFile == path)
                return;
            _keyFile = null;
            if (_setKeyFile == null)
                _setKeyFile = (delegate* unmanaged[Cdecl]<byte*, int>)Export("Game_SetKeyFile");
            if (_lastError == null)
                _lastError = (delegate* unmanaged[Cdecl]<byte*>)Export("Game_LastError");
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* text = bytes)
            {
                if (_setKeyFile(text) != 0)
                    throw new CryptographicException($"the native library \"game\" cannot use its key file: {LastError()}");
            }
            _keyFile = path;
        }
    }

    private string LastError() => Encoding.UTF8.GetString(MemoryMarshal.CreateReadOnlySpanFromNullTerminated(_lastError()));

    private nint Export(string entryPoint) => NativeLibrary.GetExport(_handle, entryPoint);

    /// <summary>
    /// Finds the library of that name in <see cref="Folder"/> only, under the platform's file name: one
    /// that is not there is not looked for elsewhere, so the setting alone decides which library runs.
    /// </summary>
    private static nint Resolve(string name)
    {
        var file = Path.Combine(Folder, FileName(name));
        if (!NativeLibrary.TryLoad(file, out var handle))
            throw new DllNotFoundException($"the native library \"{name}\" is not at {file}");
        return handle;
    }

    /// <summary>This assembly's folder; the program's when the assembly was loaded from bytes.</summary>
    private static string AssemblyFolder()
    {
        var location = typeof(GameLibrary).Assembly.Location;
        return string.IsNullOrEmpty(location) ? AppContext.BaseDirectory : Path.GetDirectoryName(location);
    }

    private static string FileName(string name) =>
        OperatingSystem.IsWindows() ? name + ".dll"
        : OperatingSystem.IsMacOS() ? "lib" + name + ".dylib"
        : "lib" + name + ".so";
}

using Game_Logic.VeltraBase.Launcher.Encrypt;
using Veltra.TestSupport;
using VeltraCommon.Net;
using VeltraCommon.Util;

namespace Launcher.Tests.Launcher.Encrypt;

/// <summary>
/// A key file of the test's own in a temporary folder, and every setting of the bridge put back
/// afterwards. Tests that need the real library skip when the build could not make it.
/// </summary>
public abstract class NativeGameFixture : IDisposable
{
    protected const string NotBuiltReason = "libgame.so is not built here (the build needs cmake, a C compiler and libcrypto)";

    protected NativeGameFixture()
    {
        Folder = new TempFolder("crypt");
        KeyFile = Folder.Combine("keys", "game-keys.bin");
        GameKeyFile.Path = KeyFile;
    }

    protected TempFolder Folder { get; }

    protected string KeyFile { get; }

    protected static bool LibraryBuilt => File.Exists(Path.Combine(AppContext.BaseDirectory, "libgame.so"));

    /// <summary>The managed cipher over the same key file (made by whichever side comes first).</summary>
    protected GamePayloadCipher Server() => GamePayloadCipher.FromKeyFile(KeyFile);

    public void Dispose()
    {
        GameKeyFile.Path = null;
        GameLibrary.Folder = null;
        CHttpRequest.m_bUseAes = true;
        Folder.Dispose();
    }
}

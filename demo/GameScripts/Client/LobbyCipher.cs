using Game_Logic.VeltraBase.Launcher.Encrypt;
using VeltraCommon.Net.Interface;

namespace GameScripts.Client;

/// <summary>
/// Seals lobby requests with the crypto library under one key, marked so the lobby knows the key, and
/// opens its "AFC5" answers. Without the library both ways degrade to plain data (the request then
/// travels under the plain key), which the lobby also speaks.
/// </summary>
public sealed class LobbyCipher : IAesDec
{
    public const int KeyIndex = 0x11;

    public byte[] Encrypt(byte[] data) => CryptGlobal.EncryptToBytesSafe(data, KeyIndex, insertExInfo: true);

    public byte[] Decrypt(byte[] data) => CryptGlobal.DecryptToBytesSafe(data);

    public bool IsEnc() => true;

    public bool IsDec() => true;
}

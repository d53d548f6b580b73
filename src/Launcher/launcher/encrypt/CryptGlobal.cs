using System.Globalization;
using System.Text;
using VeltraCommon;
using VeltraCommon.Net;
using VeltraCommon.Util;

namespace Game_Logic.VeltraBase.Launcher.Encrypt;

/// <summary>
/// Encrypts request payloads and decrypts response payloads with the numbered keys of the native
/// library "game", and opens "AFC5" envelopes.
/// The plain variants let a missing library reach the caller. The safe variants degrade to plain
/// data instead: <see cref="EncryptToBytesSafe"/> then returns its input unencrypted and clears
/// <see cref="CHttpRequest.m_bUseAes"/> so the request says so. A caller that must never send a
/// payload in the clear uses <see cref="EncryptToBytes"/>.
/// </summary>
public static class CryptGlobal
{
    private const string DLL_NAME = "game";

    /// <summary>Room "AES_Decrypt" gets beyond the input's length.</summary>
    private const int DecryptSlack = 32;

    public static string Encrypt(byte[] data, int keyIndex, bool insertExInfo) =>
        Seal(data, keyIndex, insertExInfo, out var text) ? Encoding.ASCII.GetString(text) : null;

    public static byte[] EncryptToBytes(byte[] data, int keyIndex, bool insertExInfo)
    {
        // The digits are read where the library left them: for large payloads a copy as text first
        // would cost more than the cipher.
        if (!Seal(data, keyIndex, insertExInfo, out var hex) || hex.IsEmpty)
        {
            Debugger.LogError("CryptGlobal.Encrypt:hex is null");
            return null;
        }
        return HexUtil.HexDigits2Bytes(hex);
    }

    public static byte[] Decrypt(string hexString, int keyIndex)
    {
        var encryptedData = HexUtil.HexString2Bytes(hexString);
        if (encryptedData is not { Length: > 0 })
        {
            Debugger.LogError("CryptGlobal.Decrypt:encryptedData is null");
            return null;
        }
        return Decrypt(encryptedData, keyIndex);
    }

    /// <summary>The plain bytes, or null when the library refuses the input (no log).</summary>
    public static byte[] Decrypt(byte[] encryptedData, int keyIndex)
    {
        if (encryptedData is null)
            return null;
        var capacity = encryptedData.Length + DecryptSlack;
        var output = new byte[capacity];
        var outputLength = capacity;
        if (GameLibrary.Get(DLL_NAME).AesDecrypt(encryptedData, output, ref outputLength, keyIndex) != 0)
            return null;
        // A length outside the buffer is the library's fault; nothing it wrote can be trusted then.
        if (outputLength < 0 || outputLength > capacity)
            return null;
        return output.AsSpan(0, outputLength).ToArray();
    }

    /// <summary>"Package_Veltra"'s text, which stays valid until the next call on this thread.</summary>
    private static bool Seal(byte[] data, int keyIndex, bool insertExInfo, out ReadOnlySpan<byte> text)
    {
        if (GameLibrary.Get(DLL_NAME).PackageVeltra(data, keyIndex, insertExInfo, out text))
            return true;
        Debugger.LogError("CryptGlobal.Encrypt:ptr is null");
        return false;
    }

    /// <summary>
    /// The encrypted payload, with <see cref="CHttpRequest.m_bUseAes"/> true; when the library is
    /// missing or gives nothing, logs why and returns <paramref name="data"/> itself, unencrypted,
    /// with the flag false.
    /// </summary>
    public static byte[] EncryptToBytesSafe(byte[] data, int keyIndex, bool insertExInfo)
    {
        CHttpRequest.m_bUseAes = true;
        string failure;
        try
        {
            var encrypted = EncryptToBytes(data, keyIndex, insertExInfo);
            if (encrypted is not null)
                return encrypted;
            failure = "the native library gave no encrypted text";
        }
        catch (Exception e)
        {
            failure = e.Message;
        }
        Debugger.LogErrorFormat("CryptGlobal.EncryptToBytesSafe failed: {0}", failure);
        CHttpRequest.m_bUseAes = false;
        return data;
    }

    /// <summary>
    /// The plain bytes of an "AFC5" envelope (null when the library refuses it); anything else comes
    /// back untouched, and so does an envelope that cannot be read, after a log.
    /// </summary>
    public static byte[] DecryptToBytesSafe(byte[] data)
    {
        if (!Afc5Envelope.IsEnvelope(data))
            return data;
        try
        {
            var keyIndex = int.Parse(Encoding.ASCII.GetString(data, 4, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            var text = Encoding.ASCII.GetString(data, Afc5Envelope.HeaderLength, data.Length - Afc5Envelope.HeaderLength);
            return Decrypt(text, keyIndex);
        }
        catch (Exception e)
        {
            Debugger.LogErrorFormat("CryptGlobal.DecryptWithAFC5 failed: {0}", e.Message);
            return data;
        }
    }
}

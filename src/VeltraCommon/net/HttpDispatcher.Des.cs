using System.Security.Cryptography;
using System.Text;

namespace VeltraCommon.Net;

/// <summary>DES in ECB mode with PKCS#7 padding and lower-case hex text, as the encrypted HTTP DNS resolver speaks it.</summary>
public partial class HttpDispatcher
{
    /// <summary>The UTF-8 bytes of <paramref name="str"/> encrypted with the 8-byte UTF-8 key, as lower-case hex; "" on failure.</summary>
    public static string DesEcbPKCS7Encrypt(string key, string str)
    {
        try
        {
            using var des = CreateDes(key);
            return Convert.ToHexStringLower(des.EncryptEcb(Encoding.UTF8.GetBytes(str), PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // The key stays out of the log.
            Debugger.Log("DesEcbPKCS7Encrypt key:" + " str:" + str + " e:" + e.Message);
            return "";
        }
    }

    /// <summary>The UTF-8 text of hex cipher text decrypted with the key; "" for 9 characters or fewer, or on failure.</summary>
    public string DesEcbPKCS7Decrypt(string stringToDecrypt, string sKey)
    {
        if (stringToDecrypt == null || stringToDecrypt.Length <= 9)
            return "";
        try
        {
            var cipher = Convert.FromHexString(stringToDecrypt.AsSpan(0, stringToDecrypt.Length & ~1));
            using var des = CreateDes(sKey);
            return Encoding.UTF8.GetString(des.DecryptEcb(cipher, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException or FormatException)
        {
            Debugger.Log("DesEcbPKCS7Decrypt key:" + " str:" + stringToDecrypt + " e:" + e.Message);
            return "";
        }
    }

    private static DES CreateDes(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var des = DES.Create();
        try
        {
            des.Key = Encoding.UTF8.GetBytes(key);
            return des;
        }
        catch
        {
            des.Dispose();
            throw;
        }
    }
}

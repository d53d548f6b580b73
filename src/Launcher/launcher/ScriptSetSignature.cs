using System.Security.Cryptography;
using System.Text;

namespace Game_Logic.VeltraBase.Launcher;

/// <summary>
/// Downloaded code runs only when its file list carries a valid signature of a trusted key. The
/// signature file beside "files.dat" holds, as base64 text, the ECDSA P-256 signature (SHA-256,
/// r||s form) of the exact bytes of the file list; the trusted key is the base64 text of the public
/// key's SubjectPublicKeyInfo.
/// </summary>
public static class ScriptSetSignature
{
    /// <summary>The public key that script sets must be signed with (base64 SubjectPublicKeyInfo, or PEM).
    /// The host sets it at start; while it is unset no script set is trusted.</summary>
    public static string TrustedPublicKey { get; set; }

    public static bool Verify(byte[] fileList, byte[] signatureFile) => Verify(fileList, signatureFile, TrustedPublicKey);

    public static bool Verify(byte[] fileList, byte[] signatureFile, string publicKey)
    {
        if (fileList is null || signatureFile is null || string.IsNullOrWhiteSpace(publicKey))
            return false;
        try
        {
            using var ecdsa = ImportPublicKey(publicKey);
            var signature = Convert.FromBase64String(Encoding.ASCII.GetString(signatureFile).Trim());
            return ecdsa.VerifyData(fileList, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return false;
        }
    }

    public static ECDsa ImportPublicKey(string publicKey)
    {
        var ecdsa = ECDsa.Create();
        try
        {
            var text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
                ecdsa.ImportFromPem(text);
            else
                ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (ecdsa.KeySize != 256)
                throw new CryptographicException("The trusted key is not a P-256 key.");
            return ecdsa;
        }
        catch
        {
            ecdsa.Dispose();
            throw;
        }
    }
}

using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Downloaded code runs only when its file list is covered by a valid signature of a trusted key, for
/// the version the launcher asked for. The signature file beside "files.dat" holds a signed statement:
/// <code>
/// version 1003
/// sha256 &lt;64 lower-case hex digits of the file list's SHA-256&gt;
/// &lt;base64 of the ECDSA P-256 signature (SHA-256, r||s form) of the two lines above, each ending in "\n"&gt;
/// </code>
/// so an older signed set served at a newer version's path is refused. The trusted key is the base64
/// text of the public key's SubjectPublicKeyInfo (or its PEM form).
/// </summary>
public static class ScriptSetSignature
{
    /// <summary>Larger signature files are not statements of ours.</summary>
    public const int MaxFileBytes = 4096;

    /// <summary>The public key that script sets must be signed with (base64 SubjectPublicKeyInfo, or PEM).
    /// The host sets it at start; while it is unset no script set is trusted.</summary>
    public static string TrustedPublicKey { get; set; }

    /// <summary>The signed part of the signature file for a file list of <paramref name="version"/>.</summary>
    public static byte[] Statement(int version, byte[] fileList) =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"version {version}\nsha256 {Digest(fileList)}\n"));

    /// <summary>The signature file's content: the statement, then its signature as one base64 line.</summary>
    public static byte[] SignatureFile(int version, byte[] fileList, Func<byte[], byte[]> sign)
    {
        var statement = Statement(version, fileList);
        return statement.Concat(Encoding.ASCII.GetBytes(Convert.ToBase64String(sign(statement)) + "\n")).ToArray();
    }

    /// <summary>The SHA-256 of a file list as the statement writes it.</summary>
    public static string Digest(byte[] fileList) => Convert.ToHexStringLower(SHA256.HashData(fileList));

    /// <summary>True when the signature file is a valid statement of <paramref name="publicKey"/> for this very list and version.</summary>
    public static bool Verify(byte[] fileList, byte[] signatureFile, string publicKey, int version) =>
        fileList != null && Read(signatureFile, publicKey) is { } statement
        && statement.Version == version && statement.ListDigest == Digest(fileList);

    /// <summary>The statement of a signature file whose signature <paramref name="publicKey"/> confirms; null otherwise.</summary>
    public static SignedStatement Read(byte[] signatureFile, string publicKey)
    {
        if (signatureFile is null || signatureFile.Length > MaxFileBytes || string.IsNullOrWhiteSpace(publicKey))
            return null;
        var lines = Encoding.ASCII.GetString(signatureFile).Split('\n');
        if (lines.Length < 3 || !lines[0].StartsWith("version ", StringComparison.Ordinal) || !lines[1].StartsWith("sha256 ", StringComparison.Ordinal)
            || !int.TryParse(lines[0]["version ".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var version))
            return null;
        var statement = Encoding.ASCII.GetBytes(lines[0] + "\n" + lines[1] + "\n");
        try
        {
            using var ecdsa = ImportPublicKey(publicKey);
            var signature = Convert.FromBase64String(lines[2].Trim());
            return ecdsa.VerifyData(statement, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)
                ? new SignedStatement(version, lines[1]["sha256 ".Length..])
                : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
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

using System.Security.Cryptography;

namespace VeltraBase.AssetLoad;

/// <summary>
/// An ECDSA P-256 public key that may sign statements and roots: the base64 text of its
/// SubjectPublicKeyInfo, and a short id (the first 16 hex digits of that info's SHA-256) by which
/// signature lines name it.
/// </summary>
public sealed class TrustKey : IEquatable<TrustKey>
{
    private readonly byte[] _info;

    private TrustKey(byte[] info)
    {
        _info = info;
        Text = Convert.ToBase64String(info);
        Id = Convert.ToHexStringLower(SHA256.HashData(info))[..16];
    }

    /// <summary>The key as base64 SubjectPublicKeyInfo.</summary>
    public string Text { get; }

    public string Id { get; }

    /// <summary>The key of base64 SubjectPublicKeyInfo text or its PEM form; throws <see cref="FormatException"/>
    /// or <see cref="CryptographicException"/> for anything that is not a P-256 public key.</summary>
    public static TrustKey Parse(string text)
    {
        using var ecdsa = Import(text);
        return new TrustKey(ecdsa.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The key, or null when <paramref name="text"/> is not a P-256 public key.</summary>
    public static TrustKey TryParse(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        try
        {
            return Parse(text);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>Imports a P-256 public key from base64 SubjectPublicKeyInfo or PEM text.</summary>
    public static ECDsa Import(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        var ecdsa = ECDsa.Create();
        try
        {
            var text = publicKey.Trim();
            if (text.StartsWith("-----", StringComparison.Ordinal))
                ecdsa.ImportFromPem(text);
            else
                ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(text), out _);
            if (ecdsa.KeySize != 256)
                throw new CryptographicException("The key is not a P-256 key.");
            return ecdsa;
        }
        catch
        {
            ecdsa.Dispose();
            throw;
        }
    }

    /// <summary>True when <paramref name="signature"/> is this key's ECDSA signature (SHA-256, r||s form) of <paramref name="data"/>.</summary>
    public bool Verifies(byte[] data, byte[] signature)
    {
        using var ecdsa = ECDsa.Create();
        ecdsa.ImportSubjectPublicKeyInfo(_info, out _);
        return ecdsa.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
    }

    public bool Equals(TrustKey other) => other is not null && other.Text == Text;

    public override bool Equals(object obj) => Equals(obj as TrustKey);

    public override int GetHashCode() => Text.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Id;
}

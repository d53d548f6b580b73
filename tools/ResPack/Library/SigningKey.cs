using System.Security.Cryptography;
using System.Text;
using Veltra.Engine.App;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>
/// The ECDSA P-256 key that signs script sets. The private key lives in a PEM file readable by its
/// owner only; it is made on first use and never leaves that file.
/// </summary>
public sealed class SigningKey : IDisposable
{
    private readonly ECDsa _key;

    private SigningKey(ECDsa key, string? path)
    {
        _key = key;
        Path = path;
    }

    /// <summary>The key file; null for a key that lives only in memory.</summary>
    public string? Path { get; }

    /// <summary>Where the demo key lives when no key file is named: the user's data folder.</summary>
    public static string DefaultPath => System.IO.Path.Combine(AppFolders.UserDataRoot, "Veltra", "respack", "script-set-signing-key.pem");

    /// <summary>The public key as base64 SubjectPublicKeyInfo, the form the Host's trusted-key setting takes.</summary>
    public string PublicKeyText => Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());

    /// <summary>This key as a signer of statements and roots.</summary>
    public Signer Signer => new(TrustKey.Parse(PublicKeyText), Sign);

    /// <summary>The public key of the key file at <paramref name="path"/> (the default path when null), or null when there is none.</summary>
    public static string? TryReadPublicKey(string? path = null)
    {
        path ??= DefaultPath;
        if (!File.Exists(path))
            return null;
        using var key = Load(path);
        return key.PublicKeyText;
    }

    /// <summary>Loads the key at <paramref name="path"/> (the default path when null), making a new one when there is none.</summary>
    public static SigningKey LoadOrCreate(string? path = null)
    {
        path = System.IO.Path.GetFullPath(path ?? DefaultPath);
        if (!File.Exists(path))
            CreateUnlessMadeMeanwhile(path);
        return Load(path);
    }

    /// <summary>Loads the key at <paramref name="path"/> (the default path when null); a missing file is a <see cref="FileNotFoundException"/>.</summary>
    public static SigningKey Load(string? path = null)
    {
        path = System.IO.Path.GetFullPath(path ?? DefaultPath);
        if (!File.Exists(path))
            throw new FileNotFoundException($"There is no signing key at {path}: 'respack demo' and 'respack build' make one on first use.", path);
        var key = ECDsa.Create();
        try
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (ArgumentException e)
            {
                throw new CryptographicException($"{path} does not hold a key in PEM form: {e.Message}", e);
            }
            if (key.KeySize != 256)
                throw new CryptographicException($"{path} does not hold a P-256 key.");
            return new SigningKey(key, path);
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>A new key that lives only in memory, for a run whose key file cannot be written.</summary>
    public static SigningKey CreateInMemory() => new(ECDsa.Create(ECCurve.NamedCurves.nistP256), null);

    /// <summary>The ECDSA signature of <paramref name="data"/> (SHA-256, r||s form).</summary>
    public byte[] Sign(byte[] data) =>
        _key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();

    /// <summary>
    /// Makes a key file at <paramref name="path"/> unless another run made one while this one waited: two runs
    /// making the first key at once end with the same key. Written whole through a temporary file, readable by
    /// its owner only.
    /// </summary>
    private static void CreateUnlessMadeMeanwhile(string path)
    {
        using var held = FileLock.Take(path + ".lock");
        if (File.Exists(path))
            return;
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temporary = $"{path}.{Guid.NewGuid():N}.new";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        File.Move(temporary, path);
    }
}

using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>The signing keys a command signs with: key files named by a comma-separated list, or the demo key.</summary>
public sealed class SigningKeys : IDisposable
{
    private readonly List<SigningKey> _keys;

    private SigningKeys(List<SigningKey> keys) => _keys = keys;

    public IReadOnlyList<Signer> Signers => _keys.Select(k => k.Signer).ToArray();

    /// <summary>Loads the keys of <paramref name="paths"/> ("a.pem,b.pem"), making each that is missing; null is the demo key.</summary>
    public static SigningKeys Load(string? paths)
    {
        var keys = new List<SigningKey>();
        try
        {
            foreach (var path in paths is null ? new string?[] { null } : paths.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                keys.Add(SigningKey.LoadOrCreate(path));
            return new SigningKeys(keys);
        }
        catch
        {
            keys.ForEach(k => k.Dispose());
            throw;
        }
    }

    /// <summary>The key files, for messages.</summary>
    public override string ToString() => string.Join(", ", _keys.Select(k => k.Path));

    public void Dispose() => _keys.ForEach(k => k.Dispose());
}

using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The roots a signer has published, oldest first, as one file: the documents one after another, each
/// followed by an empty line. A client walks it from the root it trusts, taking each document that may
/// replace the root reached so far and passing over the others.
/// </summary>
public static class RootChain
{
    /// <summary>The chain file's name, beside a set's statement.</summary>
    public const string FileName = "roots.dat";

    /// <summary>Longer chains are not ours.</summary>
    public const int MaxBytes = 256 << 10;

    /// <summary>The documents of a chain file; empty for a file that is too long.</summary>
    public static IReadOnlyList<byte[]> Documents(byte[] chain)
    {
        if (chain is null || chain.Length > MaxBytes)
            return Array.Empty<byte[]>();
        return Encoding.ASCII.GetString(chain).Split("\n\n", StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Encoding.ASCII.GetBytes(d.TrimStart('\n') + "\n"))
            .ToArray();
    }

    /// <summary>The chain file of <paramref name="documents"/>.</summary>
    public static byte[] Join(IEnumerable<byte[]> documents) => documents.SelectMany(d => d.Append((byte)'\n')).ToArray();

    /// <summary>The root reached from <paramref name="from"/> by the documents of <paramref name="chain"/>, and the documents taken on the way.</summary>
    public static (TrustRoot Root, IReadOnlyList<byte[]> Taken) Walk(TrustRoot from, byte[] chain)
    {
        var root = from;
        var taken = new List<byte[]>();
        foreach (var document in Documents(chain))
        {
            if (root.Successor(document) is not { } next)
                continue;
            root = next;
            taken.Add(document);
        }
        return (root, taken);
    }
}

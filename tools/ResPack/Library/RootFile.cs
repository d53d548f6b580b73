using System.Globalization;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>
/// A signer's chain of roots (see <see cref="RootChain"/>): made with a first root, grown by a rotation
/// that the last root's keys sign, and served beside each set so clients can follow it.
/// </summary>
public static class RootFile
{
    /// <summary>A chain holding the first root of <paramref name="keys"/>, signed by <paramref name="signers"/>.</summary>
    public static byte[] Create(IReadOnlyList<TrustKey> keys, int threshold, IEnumerable<Signer> signers) =>
        RootChain.Join(new[] { TrustRoot.Of(1, threshold, keys).Sign(signers) });

    /// <summary>The root the chain ends with (trusting its first root), or an exception naming what is wrong.</summary>
    public static TrustRoot Last(byte[] chain)
    {
        var documents = RootChain.Documents(chain);
        if (documents.Count == 0 || TrustRoot.Read(documents[0]) is not var (first, _))
            throw new InvalidDataException("The file holds no root.");
        var (last, taken) = RootChain.Walk(first, chain);
        if (taken.Count != documents.Count - 1)
            throw new InvalidDataException($"Root {last.Number} is followed by a root that it did not sign with its threshold of {last.Threshold}; sign it before rotating again.");
        return last;
    }

    /// <summary>
    /// Appends the next root: the last root's keys with <paramref name="added"/> and without <paramref name="removed"/> (keys or
    /// key ids), with <paramref name="threshold"/> (the last one's when null), signed by <paramref name="signers"/>.
    /// </summary>
    public static byte[] Rotate(byte[] chain, IEnumerable<TrustKey> added, IEnumerable<string> removed, int? threshold, IEnumerable<Signer> signers)
    {
        var last = Last(chain);
        signers = OnlyKeysOf(last, signers);
        var gone = removed.ToHashSet(StringComparer.Ordinal);
        var keys = last.Keys.Concat(added).Distinct().Where(k => !gone.Contains(k.Id) && !gone.Contains(k.Text)).ToArray();
        var next = TrustRoot.Of(last.Number + 1, threshold ?? Math.Min(last.Threshold, keys.Length), keys);
        return RootChain.Join(RootChain.Documents(chain).Append(next.Sign(signers)));
    }

    /// <summary>The chain with <paramref name="signer"/>'s signature added to its last root.</summary>
    public static byte[] Sign(byte[] chain, Signer signer)
    {
        var documents = RootChain.Documents(chain).ToList();
        if (documents.Count == 0 || TrustRoot.Read(documents[^1]) is not var (own, text))
            throw new InvalidDataException("The file holds no root.");
        // The last root needs the keys of the one before it; the first root is signed by its own.
        var signing = documents.Count == 1 ? own : Last(RootChain.Join(documents.Take(documents.Count - 1)));
        OnlyKeysOf(signing, new[] { signer });
        documents[^1] = text.WithSignature(signer);
        return RootChain.Join(documents);
    }

    private static IReadOnlyList<Signer> OnlyKeysOf(TrustRoot root, IEnumerable<Signer> signers)
    {
        var list = signers.ToArray();
        if (list.FirstOrDefault(s => !root.Keys.Contains(s.Key)) is { } stranger)
            throw new ArgumentException($"Key {stranger.Key.Id} is not a key of root {root.Number}, whose keys must sign the next root.");
        return list;
    }

    /// <summary>One line per root: its number, threshold and keys, and how many keys of the root before it signed it.</summary>
    public static IEnumerable<string> Describe(byte[] chain)
    {
        TrustRoot? previous = null;
        foreach (var document in RootChain.Documents(chain))
        {
            if (TrustRoot.Read(document) is not var (root, text))
            {
                yield return "not a root document";
                continue;
            }
            var signed = previous is null
                ? string.Create(CultureInfo.InvariantCulture, $"signed by {text.SignersAmong(root.Keys)} of its own keys")
                : string.Create(CultureInfo.InvariantCulture, $"signed by {text.SignersAmong(previous.Keys)} of the {previous.Threshold} keys of root {previous.Number} it needs");
            yield return string.Create(CultureInfo.InvariantCulture,
                $"root {root.Number}: threshold {root.Threshold}, keys {string.Join(' ', root.Keys.Select(k => k.Id))}; {signed}");
            previous = root;
        }
    }
}

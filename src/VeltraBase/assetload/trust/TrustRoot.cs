using System.Globalization;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The root of trust: the keys that may sign sets and how many of them a statement needs (the threshold).
/// Its document:
/// <code>
/// root 2
/// threshold 1
/// key &lt;base64 SubjectPublicKeyInfo&gt;
/// key ...
/// signature &lt;key id&gt; &lt;base64&gt;
/// </code>
/// A root replaces the one before it only with a higher number and the signatures of that one's
/// threshold of keys; a key left out of the new root is revoked.
/// </summary>
public sealed class TrustRoot
{
    /// <summary>Longer root documents are not ours.</summary>
    public const int MaxDocumentBytes = 16 << 10;

    private TrustRoot(int number, int threshold, IReadOnlyList<TrustKey> keys)
    {
        Number = number;
        Threshold = threshold;
        Keys = keys;
    }

    public int Number { get; }

    public int Threshold { get; }

    public IReadOnlyList<TrustKey> Keys { get; }

    /// <summary>The root of one key, threshold 1, number 1: what a single trusted key stands for.</summary>
    public static TrustRoot OfKey(TrustKey key) => new(1, 1, new[] { key ?? throw new ArgumentNullException(nameof(key)) });

    /// <summary>A root of these keys; throws <see cref="ArgumentException"/> for a threshold the keys cannot meet.</summary>
    public static TrustRoot Of(int number, int threshold, IEnumerable<TrustKey> keys)
    {
        var distinct = keys.Distinct().ToArray();
        if (number < 1)
            throw new ArgumentException($"A root's number is at least 1, not {number}.", nameof(number));
        if (distinct.Length == 0 || threshold < 1 || threshold > distinct.Length)
            throw new ArgumentException($"A threshold of {threshold} cannot be met by {distinct.Length} keys.", nameof(threshold));
        return new TrustRoot(number, threshold, distinct);
    }

    /// <summary>The signed bytes of this root's document.</summary>
    public byte[] Body => SignedText.BodyOf(new[]
        {
            ("root", Number.ToString(CultureInfo.InvariantCulture)),
            ("threshold", Threshold.ToString(CultureInfo.InvariantCulture)),
        }.Concat(Keys.Select(k => ("key", k.Text))));

    /// <summary>This root's document, signed by <paramref name="signers"/>.</summary>
    public byte[] Sign(IEnumerable<Signer> signers) => SignedText.Write(Body, signers);

    /// <summary>The root a document describes with its signatures, or null when it is no root document.</summary>
    public static (TrustRoot Root, SignedText Text)? Read(byte[] document)
    {
        var text = SignedText.Parse(document, MaxDocumentBytes);
        if (text is null || text.IsOlderForm || !text.Names.SequenceEqual(new[] { "root", "threshold" }.Concat(text.All("key").Select(_ => "key")))
            || !int.TryParse(text["root"], NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            || !int.TryParse(text["threshold"], NumberStyles.None, CultureInfo.InvariantCulture, out var threshold))
            return null;
        var keys = text.All("key").Select(TrustKey.TryParse).ToArray();
        if (keys.Any(k => k is null))
            return null;
        try
        {
            return (Of(number, threshold, keys), text);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="text"/> carries valid signatures of at least <see cref="Threshold"/> of this root's keys.</summary>
    public bool IsMetBy(SignedText text) => text.SignersAmong(Keys) >= Threshold;

    /// <summary>The statement of <paramref name="statementFile"/> when this root's threshold signed it and it covers
    /// <paramref name="content"/>; null otherwise. Freshness and order are the caller's to judge.</summary>
    public FileStatement Verify(byte[] statementFile, byte[] content) =>
        FileStatement.Read(statementFile) is var (statement, text) && content != null && IsMetBy(text) && FileStatement.Digest(content) == statement.Sha256
            ? statement
            : null;

    /// <summary>
    /// The root that <paramref name="document"/> describes when it may replace this one (a higher number,
    /// signed by this root's threshold), else null.
    /// </summary>
    public TrustRoot Successor(byte[] document) =>
        Read(document) is var (next, text) && next.Number > Number && IsMetBy(text) ? next : null;

    /// <summary>The same keys, threshold and number.</summary>
    public bool SameAs(TrustRoot other) =>
        other != null && other.Number == Number && other.Threshold == Threshold && other.Keys.ToHashSet().SetEquals(Keys);
}

using System.Globalization;
using System.Security.Cryptography;

namespace VeltraBase.AssetLoad;

/// <summary>
/// What a signer states about one file of a set (a script set's file list, a bundle set's MD5 list, any
/// index signed alike), kept beside it as NAME.sig:
/// <code>
/// file files.dat
/// version 1003
/// sequence 1767225600123
/// expires 2027-02-01T00:00:00Z
/// sha256 &lt;64 lower-case hex digits&gt;
/// signature &lt;key id&gt; &lt;base64&gt;
/// </code>
/// The sequence grows with every signing, so a client that installed one statement can tell an older one
/// served again; the expiry bounds how long a mirror can go on serving it. Statements of the older form
/// ("version", "sha256", a bare signature) read with sequence 0, no expiry and <see cref="IsOlderForm"/> set.
/// </summary>
public sealed record FileStatement(string File, int Version, long Sequence, DateTimeOffset Expires, string Sha256)
{
    /// <summary>Larger statement files are not ours.</summary>
    public const int MaxBytes = 4096;

    /// <summary>The statement's file name beside the file it covers.</summary>
    public const string Suffix = ".sig";

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss'Z'";

    /// <summary>True for a statement of the older form: no file name, sequence or expiry.</summary>
    public bool IsOlderForm { get; init; }

    /// <summary>The SHA-256 of a file as statements write it: lower-case hex.</summary>
    public static string Digest(byte[] content) => Convert.ToHexStringLower(SHA256.HashData(content));

    /// <summary>The statement of <paramref name="content"/>; the expiry is kept to whole seconds.</summary>
    public static FileStatement Of(string file, byte[] content, int version, long sequence, DateTimeOffset expires) =>
        new(file, version, sequence, DateTimeOffset.FromUnixTimeSeconds(expires.ToUnixTimeSeconds()), Digest(content));

    /// <summary>The signed bytes.</summary>
    public byte[] Body => SignedText.BodyOf(new[]
    {
        ("file", File),
        ("version", Version.ToString(CultureInfo.InvariantCulture)),
        ("sequence", Sequence.ToString(CultureInfo.InvariantCulture)),
        ("expires", ExpiryText),
        ("sha256", Sha256),
    });

    /// <summary>The expiry as the statement writes it.</summary>
    public string ExpiryText => Expires.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    /// <summary>The statement file: this statement, signed by <paramref name="signers"/>.</summary>
    public byte[] Sign(IEnumerable<Signer> signers) => SignedText.Write(Body, signers);

    /// <summary>The statement of a statement file with its signatures (not yet checked), or null when it is not one.</summary>
    public static (FileStatement Statement, SignedText Text)? Read(byte[] statementFile)
    {
        var text = SignedText.Parse(statementFile, MaxBytes);
        if (text is null)
            return null;
        if (text.IsOlderForm)
        {
            return text.Names.SequenceEqual(new[] { "version", "sha256" }) && Number(text["version"]) is { } olderVersion && IsDigest(text["sha256"])
                ? (new FileStatement(null, (int)olderVersion, 0, DateTimeOffset.MaxValue, text["sha256"]) { IsOlderForm = true }, text)
                : null;
        }
        if (!text.Names.SequenceEqual(new[] { "file", "version", "sequence", "expires", "sha256" })
            || Number(text["version"]) is not { } version || version > int.MaxValue
            || Number(text["sequence"]) is not { } sequence
            || !DateTimeOffset.TryParseExact(text["expires"], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var expires)
            || !IsDigest(text["sha256"]) || string.IsNullOrEmpty(text["file"]))
            return null;
        return (new FileStatement(text["file"], (int)version, sequence, expires, text["sha256"]), text);
    }

    private static long? Number(string text) =>
        long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : null;

    private static bool IsDigest(string text) => text is { Length: 64 } && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
}

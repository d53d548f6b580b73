using System.Globalization;
using VeltraBase.AssetLoad;

namespace Veltra.ResPack;

/// <summary>
/// How a set's statement is signed: by which keys, until when, under which sequence number. The sequence
/// is by default the signing time in milliseconds since 1970, and always above the statement it replaces,
/// so it grows with every signing, also within one version.
/// </summary>
public sealed record StatementSigning(IReadOnlyList<Signer> Signers)
{
    /// <summary>How long a statement is valid unless told otherwise.</summary>
    public static readonly TimeSpan DefaultLifetime = TimeSpan.FromDays(28);

    /// <summary>When the statement expires; null is <see cref="DefaultLifetime"/> after signing.</summary>
    public DateTimeOffset? Expires { get; init; }

    /// <summary>The sequence number; null takes the next one (see the type's summary).</summary>
    public long? Sequence { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The signer's chain of roots, published beside a script set so clients can follow a rotation; null publishes
    /// the first root of <see cref="Signers"/>.</summary>
    public byte[]? Roots { get; init; }

    public static StatementSigning By(params SigningKey[] keys) => new(keys.Select(k => k.Signer).ToArray());

    /// <summary>Signs the statement of <paramref name="content"/> (the file <paramref name="filePath"/>) and writes it beside the file.</summary>
    public FileStatement WriteBeside(string filePath, byte[] content, int version)
    {
        if (Signers.Count == 0)
            throw new InvalidOperationException("A statement needs at least one signing key.");
        var statementPath = filePath + FileStatement.Suffix;
        var now = Clock.GetUtcNow();
        var sequence = Sequence ?? Math.Max(now.ToUnixTimeMilliseconds(), PreviousSequence(statementPath) + 1);
        var statement = FileStatement.Of(Path.GetFileName(filePath), content, version, sequence, Expires ?? now + DefaultLifetime);
        File.WriteAllBytes(statementPath, statement.Sign(Signers));
        return statement;
    }

    /// <summary>
    /// An expiry given on a command line: a number of days ("30d") or hours ("12h") from <paramref name="now"/>, or a UTC
    /// time ("2027-02-01T00:00:00Z"); null when the text is none of these.
    /// </summary>
    public static DateTimeOffset? ParseExpiry(string text, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(text))
            return null;
        if (text.Length > 1 && text[^1] is 'd' or 'h' && int.TryParse(text[..^1], NumberStyles.None, CultureInfo.InvariantCulture, out var amount) && amount > 0)
            return now + (text[^1] == 'd' ? TimeSpan.FromDays(amount) : TimeSpan.FromHours(amount));
        return DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time) ? time : null;
    }

    private static long PreviousSequence(string statementPath)
    {
        try
        {
            return File.Exists(statementPath) && FileStatement.Read(File.ReadAllBytes(statementPath)) is var (previous, _) ? previous.Sequence : 0;
        }
        catch (IOException)
        {
            return 0;
        }
    }
}

using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The text form that statements and roots share: lines of "name value", then one line
/// "signature KEYID BASE64" per signing key, every line ending in "\n". The signed bytes are the lines
/// before the first signature line. The older statement form, whose third line is a bare base64
/// signature, reads as one signature of an unnamed key.
/// </summary>
public sealed class SignedText
{
    private const string SignaturePrefix = "signature ";

    private readonly List<KeyValuePair<string, string>> _fields;

    private SignedText(List<KeyValuePair<string, string>> fields, byte[] body, List<(string KeyId, byte[] Signature)> signatures)
    {
        _fields = fields;
        Body = body;
        Signatures = signatures;
    }

    /// <summary>The signed bytes.</summary>
    public byte[] Body { get; }

    /// <summary>The signatures, each with the id of the key it names (null in the older form).</summary>
    public IReadOnlyList<(string KeyId, byte[] Signature)> Signatures { get; }

    /// <summary>True for the older statement form, which names no key.</summary>
    public bool IsOlderForm => Signatures.Count == 1 && Signatures[0].KeyId is null;

    /// <summary>The value of the first line called <paramref name="name"/>, or null.</summary>
    public string this[string name] => _fields.FirstOrDefault(f => f.Key == name).Value;

    /// <summary>The values of every line called <paramref name="name"/>, in order.</summary>
    public IEnumerable<string> All(string name) => _fields.Where(f => f.Key == name).Select(f => f.Value);

    /// <summary>The names of the lines, in order.</summary>
    public IEnumerable<string> Names => _fields.Select(f => f.Key);

    /// <summary>The text's lines and signatures, or null when it is not of this form (or longer than <paramref name="maxBytes"/>).</summary>
    public static SignedText Parse(byte[] text, int maxBytes)
    {
        if (text is null || text.Length == 0 || text.Length > maxBytes || text[^1] != '\n' || text.Any(b => b is > 0x7E or (< 0x20 and not (byte)'\n')))
            return null;
        var lines = Encoding.ASCII.GetString(text, 0, text.Length - 1).Split('\n');
        var fields = new List<KeyValuePair<string, string>>();
        var signatures = new List<(string, byte[])>();
        var body = new StringBuilder();
        foreach (var line in lines)
        {
            if (line.StartsWith(SignaturePrefix, StringComparison.Ordinal))
            {
                var parts = line[SignaturePrefix.Length..].Split(' ');
                if (parts.Length != 2 || parts[0].Length == 0 || Base64(parts[1]) is not { } signature)
                    return null;
                signatures.Add((parts[0], signature));
                continue;
            }
            if (signatures.Count > 0)
                return null;
            var space = line.IndexOf(' ');
            if (space > 0)
            {
                fields.Add(new(line[..space], line[(space + 1)..]));
                body.Append(line).Append('\n');
            }
            else if (fields.Count == 2 && fields[0].Key == "version" && Base64(line) is { } bare && lines[^1] == line)
                signatures.Add((null, bare));
            else
                return null;
        }
        return signatures.Count == 0 ? null : new SignedText(fields, Encoding.ASCII.GetBytes(body.ToString()), signatures);
    }

    /// <summary>The signed bytes of <paramref name="fields"/>: each as "name value\n".</summary>
    public static byte[] BodyOf(IEnumerable<(string Name, string Value)> fields) =>
        Encoding.ASCII.GetBytes(string.Concat(fields.Select(f => f.Name + " " + f.Value + "\n")));

    /// <summary>The whole text: <paramref name="body"/>, then one signature line per signer.</summary>
    public static byte[] Write(byte[] body, IEnumerable<Signer> signers) =>
        body.Concat(Encoding.ASCII.GetBytes(string.Concat(signers.Select(s => SignatureLine(s, body))))).ToArray();

    /// <summary>This text with one more signature line, by <paramref name="signer"/>; signers already present are not added twice.</summary>
    public byte[] WithSignature(Signer signer)
    {
        var lines = Signatures.Where(s => s.KeyId != signer.Key.Id)
            .Select(s => SignaturePrefix + s.KeyId + " " + Convert.ToBase64String(s.Signature) + "\n")
            .Append(SignatureLine(signer, Body));
        return Body.Concat(Encoding.ASCII.GetBytes(string.Concat(lines))).ToArray();
    }

    /// <summary>How many keys of <paramref name="keys"/> signed the body validly, each key counted once.</summary>
    public int SignersAmong(IEnumerable<TrustKey> keys)
    {
        var count = 0;
        foreach (var key in keys.Distinct())
        {
            if (Signatures.Any(s => (s.KeyId is null || s.KeyId == key.Id) && Verifies(key, s.Signature)))
                count++;
        }
        return count;
    }

    private bool Verifies(TrustKey key, byte[] signature)
    {
        try
        {
            return key.Verifies(Body, signature);
        }
        catch (System.Security.Cryptography.CryptographicException)
        {
            return false;
        }
    }

    private static string SignatureLine(Signer signer, byte[] body) =>
        SignaturePrefix + signer.Key.Id + " " + Convert.ToBase64String(signer.Sign(body)) + "\n";

    private static byte[] Base64(string text)
    {
        var buffer = new byte[text.Length];
        return text.Length > 0 && Convert.TryFromBase64String(text, buffer, out var written) ? buffer[..written] : null;
    }
}

using System.Globalization;

namespace VeltraCommon.Net.HttpImpl;

/// <summary>
/// The one framing rule of every transport: a chunked body ends with its last chunk, whatever length is
/// announced beside it; otherwise the Content-Length decides, and a length that is negative, not a number,
/// or repeated with another value is an error rather than a guess at where the body ends.
/// </summary>
public static class BodyLengthRule
{
    /// <summary>True when <paramref name="transferEncoding"/> ends in the chunked coding.</summary>
    public static bool IsChunked(string transferEncoding) =>
        transferEncoding != null
        && string.Equals(transferEncoding.Split(',')[^1].Trim(), "chunked", StringComparison.OrdinalIgnoreCase);

    /// <summary>The announced length of a body that is not chunked; null when none is announced or the body is chunked.</summary>
    /// <param name="contentLength">Every Content-Length value of the response, joined by commas; null without one.</param>
    /// <exception cref="InvalidDataException">A bad or contradicting length.</exception>
    public static long? Length(string contentLength, string transferEncoding)
    {
        if (contentLength == null || IsChunked(transferEncoding))
            return null;
        long? length = null;
        foreach (var value in contentLength.Split(','))
        {
            if (!long.TryParse(value.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var one) || (length != null && length != one))
                throw new InvalidDataException("CSimpleHttp bad Content-Length: " + contentLength);
            length = one;
        }
        return length;
    }
}

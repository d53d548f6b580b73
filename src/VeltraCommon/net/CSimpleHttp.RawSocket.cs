using System.Globalization;
using System.Net.Security;
using System.Text;
using System.Text.RegularExpressions;
using VeltraCommon.Net.HttpImpl;

namespace VeltraCommon.Net;

/// <summary>The raw-socket transport: the request text written by hand, the response read and parsed byte for byte.</summary>
public partial class CSimpleHttp
{
    private const string RawCancelText = "CSimpleHttp user cancelled http request.";
    private static readonly Regex StatusDigits = new(@"\d\d\d", RegexOptions.Compiled);
    private static readonly Regex HeaderLine = new("([^:]+):(.+)", RegexOptions.Compiled);

    /// <summary>
    /// One exchange over a TCP connection opened with the timed connect; an https URL is carried in
    /// TLS validated against <see cref="Host"/>. Returns the body (null when nothing at all came back).
    /// </summary>
    public byte[] SyncVisit(string url) => Visit(url, RawCancelText, "CSimpleHttp Error StatusCode ", RawExchange);

    /// <summary>The request text up to the empty line that ends its header; <paramref name="host"/> and <paramref name="port"/> are where to connect.</summary>
    public string makeReqStr(string url, out string host, out int port)
    {
        var uri = new Uri(url);
        host = DplusIP ?? uri.IdnHost;
        port = uri.Port;
        Host ??= HttpDnsUrl.AsUrlHost(host);
        var post = Connection != ConnectionType.GET;
        var text = new StringBuilder(512)
            .Append(post ? "POST" : "GET").Append(' ').Append(uri.PathAndQuery).Append(" HTTP/1.1\r\n")
            .Append("Accept: */*\r\n")
            .Append("Accept-Language: zh-cn\r\n")
            .Append("User-Agent: ").Append(BrowserUserAgent.Text).Append("\r\n")
            .Append("Host: ").Append(HttpDnsUrl.HostHeader(url, Host)).Append("\r\n");
        if (Connection == ConnectionType.POST && !string.IsNullOrEmpty(PostData))
        {
            text.Append("Content-Length: ").Append(Encoding.GetByteCount(PostData)).Append("\r\n")
                .Append("Content-Type: application/x-www-form-urlencoded\r\n");
        }
        return text.Append("Connection: close\r\n\r\n").ToString();
    }

    /// <summary>
    /// Reads the status and headers of a complete response in <paramref name="buffer"/> and takes its body
    /// into <see cref="Bytes"/>; <paramref name="startIndex"/> is where the body begins.
    /// </summary>
    /// <exception cref="InvalidDataException">No end of header, a bad Content-Length, or a body that is short or too large.</exception>
    public void ParseResponseHeader(byte[] buffer, out int startIndex)
    {
        startIndex = ReadHeader(buffer, buffer.Length);
        if (startIndex < 0)
            throw new InvalidDataException("CSimpleHttp response header has no end");
        m_sBytes = TakeBody(buffer, buffer.Length, startIndex, BodyFramingOf(startIndex));
    }

    /// <summary>The data of a chunked body that starts at <paramref name="startIndex"/>.</summary>
    /// <exception cref="InvalidDataException">A malformed or missing chunk.</exception>
    public byte[] ParseChunckData(byte[] buffer, int startIndex)
    {
        var chunks = new ChunkedBodyDecoder(startIndex, HttpLimits.MaxBodyBytes);
        if (!chunks.Advance(buffer, buffer.Length))
            throw new InvalidDataException("CSimpleHttp chunked body ends before its last chunk");
        return chunks.Body(buffer);
    }

    private Hop RawExchange(string url)
    {
        var scheme = new Uri(url).Scheme;
        if (scheme != Uri.UriSchemeHttp && scheme != Uri.UriSchemeHttps)
            throw new NotSupportedException("CSimpleHttp unsupported scheme: " + scheme);
        var request = makeReqStr(url, out var host, out var port);
        var client = CAsyncTcpClient.Connect(host, port, m_iConnectTimeOut * 1000);
        m_sTcpClient = client;
        // Closing the connection is what ends a blocked read, whichever comes first: the deadline or a cancel.
        using var deadline = StartDeadline();
        using var closeAtDeadline = deadline.Token.Register(client.Close);
        try
        {
            ThrowIfCancelled(RawCancelText);
            Stream stream = client.GetStream();
            if (scheme == Uri.UriSchemeHttps)
                stream = OpenTls(stream);
            using (stream)
            {
                if (IsPost(Connection, PostData))
                    request += PostData;
                stream.Write(Encoding.GetBytes(request));
                var received = ReceiveResponse(stream);
                // A read ended by the close looks like the peer's own close: what came back then is cut short.
                deadline.Token.ThrowIfCancellationRequested();
                if (!received)
                    throw new IOException("CSimpleHttp the server closed the connection without an answer");
            }
        }
        catch (Exception) when (TimedOut(deadline))
        {
            throw new TimeoutException(ReceiveTimeOutText);
        }
        finally
        {
            client.Close();
            m_sTcpClient = null;
        }
        if (StatusCode == 302 && responseHeaders["Location"] is { } location)
        {
            Host = null;
            return new Hop(StatusCode, m_sBytes, location);
        }
        return new Hop(StatusCode, m_sBytes, null);
    }

    private SslStream OpenTls(Stream stream)
    {
        var tls = new SslStream(stream, leaveInnerStreamOpen: false);
        tls.AuthenticateAsClient(new SslClientAuthenticationOptions { TargetHost = Host.TrimStart('[').TrimEnd(']') });
        return tls;
    }

    /// <summary>
    /// Reads until the peer closes, the header's Content-Length has arrived or the last chunk is in;
    /// parses the response into the fields. False when nothing came.
    /// </summary>
    private bool ReceiveResponse(Stream stream)
    {
        var buffer = new byte[16 * 1024];
        var count = 0;
        var bodyStart = -1;
        BodyFraming framing = default;
        ChunkedBodyDecoder chunks = null;
        while (true)
        {
            if (count == buffer.Length)
                Array.Resize(ref buffer, NextCapacity(count, bodyStart, framing));
            var read = stream.Read(buffer, count, Math.Min(buffer.Length - count, 64 * 1024));
            if (read == 0)
                break;
            count += read;
            if (bodyStart < 0)
            {
                bodyStart = ReadHeader(buffer, count);
                if (bodyStart < 0)
                {
                    if (count > HttpLimits.MaxHeaderBytes)
                        throw new InvalidDataException("CSimpleHttp response header larger than " + HttpLimits.MaxHeaderBytes + " bytes");
                    continue;
                }
                framing = BodyFramingOf(bodyStart);
                if (framing.Chunked)
                    chunks = new ChunkedBodyDecoder(bodyStart, HttpLimits.MaxBodyBytes);
            }
            if (chunks != null ? chunks.Advance(buffer, count) : framing.IsComplete(count - bodyStart))
                break;
            if (framing.Length == null && chunks == null && count - bodyStart > HttpLimits.MaxBodyBytes)
                throw BoundedBody.TooLarge(HttpLimits.MaxBodyBytes);
        }
        if (count == 0)
            return false;
        if (bodyStart < 0)
            throw new InvalidDataException("CSimpleHttp response ended inside its header");
        m_sBytes = chunks != null ? ChunkedBody(chunks, buffer) : TakeBody(buffer, count, bodyStart, framing);
        return true;
    }

    private static byte[] ChunkedBody(ChunkedBodyDecoder chunks, byte[] buffer) =>
        chunks.IsComplete ? chunks.Body(buffer) : throw new InvalidDataException("CSimpleHttp chunked body ends before its last chunk");

    /// <summary>
    /// Doubles the full buffer, but never beyond the end of a body whose length is known: an announced
    /// length alone allocates no more than twice what has arrived.
    /// </summary>
    private static int NextCapacity(int capacity, int bodyStart, BodyFraming framing)
    {
        var doubled = Math.Min((long)capacity * 2, Array.MaxLength);
        return (int)(bodyStart >= 0 && framing.Length is { } length ? Math.Min(doubled, bodyStart + length) : doubled);
    }

    /// <summary>
    /// Fills <see cref="StatusCode"/> and <see cref="responseHeaders"/> from the header in
    /// <paramref name="buffer"/>[..<paramref name="count"/>]; the body's start, or -1 while the header has not ended.
    /// </summary>
    private int ReadHeader(byte[] buffer, int count)
    {
        var end = buffer.AsSpan(0, count).IndexOf("\r\n\r\n"u8);
        if (end < 0)
            return -1;
        responseHeaders.Clear();
        var lines = Encoding.GetString(buffer, 0, end).Split("\r\n");
        var status = StatusDigits.Match(lines[0]);
        if (status.Success)
            StatusCode = int.Parse(status.Value, CultureInfo.InvariantCulture);
        foreach (var line in lines.AsSpan(1))
        {
            var header = HeaderLine.Match(line);
            if (!header.Success)
                continue;
            try
            {
                responseHeaders.Add(header.Groups[1].Value.Trim(), header.Groups[2].Value.Trim());
            }
            catch (ArgumentException)
            {
                // A name or value the collection refuses is left out.
            }
        }
        return end + 4;
    }

    /// <summary>How the body after the header ends: Content-Length, chunks, or the peer's close.</summary>
    private readonly record struct BodyFraming(long? Length, bool Chunked)
    {
        public bool IsComplete(long received) => Length is { } length && received >= length;
    }

    private BodyFraming BodyFramingOf(int bodyStart)
    {
        var transferEncoding = responseHeaders["Transfer-Encoding"];
        var length = BodyLengthRule.Length(responseHeaders["Content-Length"], transferEncoding);
        if (length > HttpLimits.MaxBodyBytes)
            throw BoundedBody.TooLarge(HttpLimits.MaxBodyBytes);
        return new BodyFraming(length, BodyLengthRule.IsChunked(transferEncoding));
    }

    private byte[] TakeBody(byte[] buffer, int count, int bodyStart, BodyFraming framing)
    {
        var received = count - bodyStart;
        if (framing.Chunked)
            return ParseChunckData(buffer[..count], bodyStart);
        if (framing.Length is { } length)
        {
            if (received < length)
                throw new InvalidDataException("CSimpleHttp body of " + received + " bytes is shorter than its Content-Length " + length);
            return buffer.AsSpan(bodyStart, (int)length).ToArray();
        }
        if (received > HttpLimits.MaxBodyBytes)
            throw BoundedBody.TooLarge(HttpLimits.MaxBodyBytes);
        responseHeaders.Add("Content-Length", received.ToString(CultureInfo.InvariantCulture));
        return buffer.AsSpan(bodyStart, received).ToArray();
    }
}

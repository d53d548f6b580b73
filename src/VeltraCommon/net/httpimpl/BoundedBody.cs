namespace VeltraCommon.Net.HttpImpl;

/// <summary>Reads a response body to its end, refusing one that announces or grows beyond the shared limit.</summary>
public static class BoundedBody
{
    public const int PieceBytes = 10240;

    /// <param name="announced">The Content-Length of the response, when it has one.</param>
    /// <param name="cancel">Ends a read that waits; the platform's blocking reads do not notice their stream being closed at once.</param>
    /// <exception cref="InvalidDataException">The body is announced or turns out larger than <see cref="HttpLimits.MaxBodyBytes"/>.</exception>
    public static byte[] Read(Stream stream, long? announced, CancellationToken cancel)
    {
        var limit = HttpLimits.MaxBodyBytes;
        if (announced > limit)
            throw TooLarge(limit);
        using var body = new MemoryStream((int)Math.Min(announced ?? PieceBytes, PieceBytes * 16));
        var piece = new byte[PieceBytes];
        int read;
        while ((read = stream.ReadAsync(piece, cancel).AsTask().GetAwaiter().GetResult()) > 0)
        {
            if (body.Length + read > limit)
                throw TooLarge(limit);
            body.Write(piece, 0, read);
        }
        return body.ToArray();
    }

    public static InvalidDataException TooLarge(int limit) => new("CSimpleHttp response body larger than " + limit + " bytes");
}

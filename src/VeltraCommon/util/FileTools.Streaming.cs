namespace VeltraCommon.Util;

/// <summary>Blocking reads of a path given as a URL, the way files inside an Android package are read.</summary>
public static partial class FileTools
{
    private static readonly HttpClient StreamingClient = new();

    /// <summary>
    /// The body of a synchronous GET of the path (an http(s) or file URL, or a plain file path); null after
    /// logging the request's error text when it fails. Blocks the caller until the request ends.
    /// </summary>
    public static byte[] GetFileContentStreaming(string strFilePath)
    {
        try
        {
            var uri = ToUri(strFilePath);
            if (uri.IsFile)
                return File.ReadAllBytes(uri.LocalPath);
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = StreamingClient.Send(request, HttpCompletionOption.ResponseContentRead);
            if (!response.IsSuccessStatusCode)
            {
                Debugger.LogError($"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}");
                return null;
            }
            using var body = response.Content.ReadAsStream();
            using var copy = new MemoryStream();
            body.CopyTo(copy);
            return copy.ToArray();
        }
        catch (Exception e) when (e is IOException or HttpRequestException or UnauthorizedAccessException
                                      or UriFormatException or ArgumentException or TaskCanceledException)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }

    private static Uri ToUri(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Uri.TryCreate(path, UriKind.Absolute, out var uri) && (uri.IsFile || uri.Scheme is "http" or "https"))
            return uri;
        return new Uri(Path.GetFullPath(path));
    }
}

using Veltra.Engine.Web;

namespace VeltraCommon.Util;

/// <summary>Blocking reads of a path given as a URL, the way files inside an Android package are read.</summary>
public static partial class FileTools
{
    /// <summary>
    /// The body of a synchronous GET of the path through the engine's web request (http or https), or the
    /// content of a file URL or plain file path; null after logging the error text when the read fails.
    /// Blocks the caller until the request ends.
    /// </summary>
    public static byte[] GetFileContentStreaming(string strFilePath)
    {
        if (!IsHttpUrl(strFilePath))
            return ReadLocal(strFilePath);
        using var request = WebRequest.Get(strFilePath);
        request.Send().Completion.Wait();
        if (request.Error != null)
        {
            Debugger.LogError(request.Error);
            return null;
        }
        return request.Data;
    }

    private static bool IsHttpUrl(string path) =>
        Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    private static byte[] ReadLocal(string path)
    {
        try
        {
            var local = Uri.TryCreate(path, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : path;
            return File.ReadAllBytes(local);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debugger.LogError(e.Message);
            return null;
        }
    }
}

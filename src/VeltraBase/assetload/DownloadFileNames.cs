namespace VeltraBase.AssetLoad;

/// <summary>
/// The names a download uses inside its save folder, from the URL's last segment: the final name
/// (query cut off), the single-file temporary name (".temp" in place of the extension, query included)
/// and the resource-update temporary name (final name + ".bak").
/// </summary>
internal readonly record struct DownloadFileNames(string Final, string SingleFileTemp, string ResourceUpdateTemp)
{
    public static DownloadFileNames From(string url)
    {
        var segment = LastSegment(url);
        var query = segment.LastIndexOf('?');
        var final = query >= 0 ? segment[..query] : segment;
        var dot = segment.LastIndexOf('.');
        var singleTemp = (dot >= 0 ? segment[..dot] : segment) + ".temp";
        return new DownloadFileNames(final, singleTemp, final + ".bak");
    }

    /// <summary>The text after the last "/" (the whole text when it has none).</summary>
    public static string LastSegment(string url)
    {
        url ??= "";
        return url[(url.LastIndexOf('/') + 1)..];
    }
}

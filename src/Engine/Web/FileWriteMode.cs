namespace Veltra.Engine.Web;

public enum FileWriteMode
{
    /// <summary>The body replaces any earlier content of the file.</summary>
    Replace,

    /// <summary>The body is added after the existing content.</summary>
    Append,

    /// <summary>
    /// Continues a partial file: a "206 Partial Content" body is added after the existing content, while
    /// a whole body (a server that ignored the range) replaces it, so the file never holds the start twice.
    /// </summary>
    Resume,
}

namespace Veltra.Engine.Web;

public enum FileWriteMode
{
    /// <summary>The body replaces any earlier content of the file.</summary>
    Replace,

    /// <summary>The body is added after the existing content (resuming a partial file).</summary>
    Append,
}

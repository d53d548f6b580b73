using System.Collections.Concurrent;

namespace VeltraCommon.Util;

/// <summary>Time-stamped lines appended to log files below a folder's "logs" folder, from any thread.</summary>
public static partial class Tools
{
    // One gate per log file, so lines appended from several threads never interleave or fail on a shared open.
    private static readonly ConcurrentDictionary<string, object> LogFileGates = new(StringComparer.Ordinal);

    /// <summary>
    /// With <paramref name="forceWrite"/>, appends "yyyy-MM-dd HH:mm:ss.fff", a tab, the content and CR LF
    /// to dirPath/logs/filename in UTF-8. Failures are logged and otherwise ignored.
    /// </summary>
    public static void writeLog(string dirPath, string filename, string content, bool forceWrite)
    {
        if (!forceWrite)
            return;
        try
        {
            // Without a folder the line would land in a "logs" folder at the file-system root.
            ArgumentException.ThrowIfNullOrEmpty(dirPath);
            ArgumentException.ThrowIfNullOrEmpty(filename);
            var line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", Invariant) + "\t" + content + "\r\n";
            var folder = dirPath + "/logs/";
            if (!Directory.Exists(folder))
                EnsureFolders(folder);
            var path = Path.GetFullPath(folder + filename);
            var bytes = FileTools.Utf8NoBom.GetBytes(line);
            lock (LogFileGates.GetOrAdd(path, _ => new object()))
            {
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                stream.Write(bytes);
            }
        }
        catch (Exception e)
        {
            Debugger.LogError("Tools writeLog()" + e.Message);
        }
    }
}

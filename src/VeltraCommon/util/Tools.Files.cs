using Veltra.Engine.App;

namespace VeltraCommon.Util;

/// <summary>
/// Whole-file reads and writes with missing folders created on the way. Writes go through a temporary
/// file in the same folder, so a failed write leaves the earlier file intact. Safe on any thread.
/// </summary>
public static partial class Tools
{
    /// <summary>The one-byte key of scrambled ".bin" texts; it must match the tool that scrambles them.</summary>
    public static byte binkey = 0x5A;

    /// <summary>Creates every missing folder along the path; the last component is a file name ("a/b/" creates a and a/b).</summary>
    public static void EnsureFolders(string path)
    {
        Debugger.Log("创建文件目录=" + path);
        if (string.IsNullOrEmpty(path))
            return;
        var parts = path.Replace('\\', '/').Split('/');
        var folder = "";
        for (var i = 0; i < parts.Length - 1; i++)
        {
            folder = i == 0 ? parts[0] : folder + "/" + parts[i];
            if (folder.Length > 0 && !Directory.Exists(folder))
                Directory.CreateDirectory(folder);
        }
    }

    /// <summary>Creates or replaces the file with the bytes; missing or empty bytes write nothing.</summary>
    public static void writeFileFromBytes(byte[] bytes, string filePath)
    {
        if (bytes is not { Length: > 0 })
        {
            WarnOnDesktop("tools.writeFileFromBytes : 字节数组=null或者为空");
            return;
        }
        EnsureFolders(filePath);
        AtomicFile.WriteAllBytes(filePath, bytes);
    }

    /// <summary>Creates or replaces the file with the text in UTF-8 without byte-order mark; missing or empty text writes nothing.</summary>
    public static void writeFileFromString(string str, string filePath)
    {
        if (string.IsNullOrEmpty(str))
        {
            WarnOnDesktop("tools.writeFileFromString : 字符串=null或者为空");
            return;
        }
        EnsureFolders(filePath);
        AtomicFile.WriteAllBytes(filePath, FileTools.Utf8NoBom.GetBytes(str));
    }

    public static void writeFileFromOtherFile(string srcFilePath, string outFilePath)
    {
        EnsureFolders(outFilePath);
        AtomicFile.Copy(srcFilePath, outFilePath);
    }

    public static byte[] readFileToBytes(string filePath) => File.ReadAllBytes(filePath);

    /// <summary>The whole file, or null when it does not exist.</summary>
    public static byte[] getBytesFromFile(string path)
    {
        if (!File.Exists(path))
            return null;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        using var content = new MemoryStream();
        var block = new byte[4096];
        int read;
        while ((read = stream.Read(block, 0, block.Length)) > 0)
            content.Write(block, 0, read);
        return content.ToArray();
    }

    /// <summary>Replaces the file's content with the bytes (created when absent); missing bytes write nothing.</summary>
    public static void writeBytesToFile(string path, byte[] bytes)
    {
        if (bytes is null)
            return;
        AtomicFile.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// The UTF-8 text of a file that may ship scrambled: a missing ".txt" is looked for as ".bin" and the
    /// other way round, and ".bin" content is unscrambled with <see cref="binkey"/>. Null when neither exists.
    /// </summary>
    public static string readUTFFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var read = path;
        var bytes = getBytesFromFile(read);
        if (bytes is null)
        {
            read = OtherTextEnding(path);
            bytes = read is null ? null : getBytesFromFile(read);
            if (bytes is null)
                return null;
        }
        if (read.ToLowerInvariant().EndsWith(".bin", StringComparison.Ordinal))
        {
            for (var i = 0; i < bytes.Length; i++)
                bytes[i] = unchecked((byte)(bytes[i] - binkey));
        }
        return FileTools.Utf8NoBom.GetString(bytes);
    }

    /// <summary>The stream's bytes from its current position (in a buffer of its length); the stream is then rewound.</summary>
    public static byte[] StreamToBytes(Stream stream)
    {
        if (stream is null)
            return null;
        var buffer = new byte[stream.Length];
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        stream.Seek(0, SeekOrigin.Begin);
        return buffer;
    }

    /// <summary>A stream over the bytes, writable in place but not growable.</summary>
    public static Stream BytesToStream(byte[] bytes) => bytes is null ? null : new MemoryStream(bytes);

    private static string OtherTextEnding(string path)
    {
        var lower = path.ToLowerInvariant();
        var ending = lower.EndsWith(".bin", StringComparison.Ordinal) ? ".txt"
            : lower.EndsWith(".txt", StringComparison.Ordinal) ? ".bin"
            : null;
        return ending is null ? null : path[..path.LastIndexOf('.')] + ending;
    }

    private static void WarnOnDesktop(string message)
    {
        if (AppPlatform.Current == PlatformKind.Desktop)
            Debugger.LogWarning(message);
    }
}

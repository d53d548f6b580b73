using System.Text;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Lines of a "files.dat" file list: a relative path (which may hold "/" and spaces), the last space,
/// and the MD5 digest. Lines of 32 characters or fewer and lines without a space are not entries.
/// A "\" in a path is read as "/", so the file is compared, fetched and stored under the same sub-folder.
/// </summary>
internal static class ResourceFileList
{
    public readonly record struct Entry(string RelativePath, string Md5)
    {
        /// <summary>The path without its last segment ("" at the top level).</summary>
        public string Folder
        {
            get
            {
                var cut = RelativePath.LastIndexOf('/');
                return cut < 0 ? "" : RelativePath[..cut];
            }
        }
    }

    /// <summary>
    /// Reads the list as UTF-8 (a byte order mark is allowed). A line longer than <paramref name="maxLineLength"/>
    /// or holding a NUL makes the whole list malformed (<see cref="InvalidDataException"/>): nothing of it is used.
    /// </summary>
    public static List<Entry> Read(string path, int maxLineLength = int.MaxValue)
    {
        var entries = new List<Entry>();
        using var reader = new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var line = new StringBuilder();
        var number = 1;
        for (var c = reader.Read(); ; c = reader.Read())
        {
            if (c is '\n' or '\r' || c < 0)
            {
                if (c == '\r' && reader.Peek() == '\n')
                    reader.Read();
                Add(entries, line.ToString());
                line.Clear();
                if (c < 0)
                    return entries;
                number++;
                continue;
            }
            if (c == 0)
                throw new InvalidDataException($"line {number} holds a NUL character");
            if (line.Length >= maxLineLength)
                throw new InvalidDataException($"line {number} is longer than {maxLineLength} characters");
            line.Append((char)c);
        }
    }

    private static void Add(List<Entry> entries, string line)
    {
        if (line.Length <= 32)
            return;
        var space = line.LastIndexOf(' ');
        if (space < 0)
            return;
        entries.Add(new Entry(line[..space].Replace('\\', '/'), line[(space + 1)..]));
    }
}

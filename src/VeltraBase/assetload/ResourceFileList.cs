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
        foreach (var line in ListFileLines.Read(path, long.MaxValue, maxLineLength))
            Add(entries, line);
        return entries;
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

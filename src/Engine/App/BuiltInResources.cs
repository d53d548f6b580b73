using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Veltra.Engine.App;

/// <summary>
/// Resources built into the package, loaded by name without extension ("Prefabs/SplashPanel",
/// "Configs/agent"). They come from the resource folder on disk or from in-memory entries that
/// the host or a test adds; in-memory entries win.
/// </summary>
public static class BuiltInResources
{
    private static readonly ConcurrentDictionary<string, byte[]> s_entries = new(StringComparer.Ordinal);
    private static string? s_folder;

    /// <summary>Folder that holds the resource files; a name is the file of that name, with or without its extension, below it. Null puts the default back.</summary>
    [AllowNull]
    public static string Folder
    {
        get => s_folder ??= Path.Combine(AppContext.BaseDirectory, "Package", "Resources");
        set => s_folder = value;
    }

    public static void Add(string name, byte[] content) => s_entries[name] = content ?? throw new ArgumentNullException(nameof(content));

    public static void Add(string name, string text) => Add(name, Encoding.UTF8.GetBytes(text ?? throw new ArgumentNullException(nameof(text))));

    public static void Remove(string name) => s_entries.TryRemove(name, out _);

    public static void ClearAdded() => s_entries.Clear();

    /// <summary>The resource's bytes, or null when there is none of that name.</summary>
    public static byte[]? LoadBytes(string name)
    {
        if (string.IsNullOrEmpty(name))
            return null;
        if (s_entries.TryGetValue(name, out var bytes))
            return bytes;
        var path = FindFile(name);
        return path is null ? null : File.ReadAllBytes(path);
    }

    /// <summary>The resource as UTF-8 text (a leading byte-order mark is dropped), or null.</summary>
    public static string? LoadText(string name)
    {
        var bytes = LoadBytes(name);
        if (bytes is null)
            return null;
        var text = Encoding.UTF8.GetString(bytes);
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    public static bool Exists(string name) => LoadBytes(name) != null;

    private static string? FindFile(string name)
    {
        if (name.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(name))
            return null;
        var relative = name.Replace('/', Path.DirectorySeparatorChar);
        var folder = Path.GetDirectoryName(Path.Combine(Folder, relative));
        if (folder is null || !Directory.Exists(folder))
            return null;
        var exact = Path.Combine(Folder, relative);
        if (File.Exists(exact))
            return exact;
        // Compared by name rather than a search pattern: "name.*" would also take "name.old.txt", and
        // wildcards in the name would match other files.
        var stem = Path.GetFileName(relative);
        return Directory.EnumerateFiles(folder)
            .Where(p => string.Equals(Path.GetFileNameWithoutExtension(p), stem, StringComparison.Ordinal))
            .OrderBy(p => p, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}

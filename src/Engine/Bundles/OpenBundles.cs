namespace Veltra.Engine.Bundles;

/// <summary>
/// The bundles that are open in the process: every bundle opened from a file or from memory is
/// listed here until it is unloaded, so "unload every open bundle" has something to act on.
/// </summary>
public static class OpenBundles
{
    private static readonly object Gate = new();
    private static readonly List<Bundle> Bundles = new();

    public static int Count
    {
        get { lock (Gate) return Bundles.Count; }
    }

    /// <summary>The open bundles, oldest first.</summary>
    public static Bundle[] GetAll()
    {
        lock (Gate)
            return Bundles.ToArray();
    }

    /// <summary>The open bundle that was opened from the file at <paramref name="path"/>, or null.</summary>
    public static Bundle? FindByFile(string path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var full = Path.GetFullPath(path);
        lock (Gate)
            return Bundles.FirstOrDefault(b => b.SourcePath == full);
    }

    /// <summary>Unloads every open bundle; with <paramref name="unloadAllLoadedObjects"/> false the assets already loaded stay usable.</summary>
    public static void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var bundle in GetAll())
            bundle.Unload(unloadAllLoadedObjects);
    }

    internal static void Add(Bundle bundle)
    {
        lock (Gate)
            Bundles.Add(bundle);
    }

    internal static void Remove(Bundle bundle)
    {
        lock (Gate)
            Bundles.Remove(bundle);
    }
}

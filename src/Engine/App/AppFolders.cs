namespace Veltra.Engine.App;

/// <summary>
/// The application's folders. Each is a setting: the host sets them at start, tests point them at
/// temporary folders. Defaults lie under the user's data and cache folders.
/// </summary>
public static class AppFolders
{
    private static string? s_assetFolder;
    private static string? s_persistentDataFolder;
    private static string? s_temporaryCacheFolder;

    /// <summary>The package's read-only asset folder (shipped configuration files).</summary>
    public static string AssetFolder
    {
        get => s_assetFolder ??= Path.Combine(AppContext.BaseDirectory, "Package", "Assets");
        set => s_assetFolder = Normalize(value);
    }

    /// <summary>Writable folder that survives restarts.</summary>
    public static string PersistentDataFolder
    {
        get => s_persistentDataFolder ??= Path.Combine(UserDataRoot, "Veltra");
        set => s_persistentDataFolder = Normalize(value);
    }

    /// <summary>Writable cache folder that the system may clear.</summary>
    public static string TemporaryCacheFolder
    {
        get => s_temporaryCacheFolder ??= Path.Combine(UserFolder(null, "XDG_CACHE_HOME", ".cache"), "Veltra");
        set => s_temporaryCacheFolder = Normalize(value);
    }

    /// <summary>Points all three folders below one root (tests give each run its own).</summary>
    public static void UseRoot(string root)
    {
        AssetFolder = Path.Combine(root, "assets");
        PersistentDataFolder = Path.Combine(root, "data");
        TemporaryCacheFolder = Path.Combine(root, "cache");
    }

    private static string? Normalize(string folder) =>
        string.IsNullOrEmpty(folder) ? null : Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The user's own data folder (XDG_DATA_HOME, else ~/.local/share), below which programs keep their data.</summary>
    public static string UserDataRoot => UserFolder(Environment.SpecialFolder.LocalApplicationData, "XDG_DATA_HOME", ".local/share");

    /// <summary>
    /// The XDG folder when the variable names an absolute one, else the folder below the home folder. A home
    /// folder that is not set or does not exist is an error: the folders never fall back to the current directory.
    /// </summary>
    private static string UserFolder(Environment.SpecialFolder? special, string xdgVariable, string homeRelative)
    {
        var xdg = Environment.GetEnvironmentVariable(xdgVariable);
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        if (OperatingSystem.IsWindows())
            return special is { } folder ? Environment.GetFolderPath(folder) : Path.GetTempPath();
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home) || !Directory.Exists(home))
            throw new FolderUnavailableException(
                $"The home folder '{home}' does not exist, so there is no place for the program's files: set HOME to an existing folder, or {xdgVariable} to an absolute one.");
        return Path.Combine(home, homeRelative);
    }
}

namespace VeltraBase.AssetLoad;

/// <summary>
/// The files of a script set and where it lies on the resource server; shared by the launcher and the
/// tools that build script sets.
/// </summary>
public static class ScriptSetLayout
{
    /// <summary>Version of the script set the launcher fetches (the "Version_" folder).</summary>
    public const int DefaultResVersion = 1003;

    public const string FileListName = "files.dat";

    /// <summary>The detached signature of the file list, beside it.</summary>
    public const string SignatureFileName = "files.dat.sig";

    public const string MetadataBundle = "aot_meta_assembly.asset";
    public const string ScriptBundle = "game_script_assembly.asset";
    public const string ResourceBundle = "game_res_xml.asset";

    /// <summary>Asset name of the game-logic module image in the script bundle.</summary>
    public const string ModuleAssetName = "GameScripts.dll.bytes";

    /// <summary>The three bundles, in the order the launcher opens them.</summary>
    public static readonly IReadOnlyList<string> Bundles = new[] { MetadataBundle, ScriptBundle, ResourceBundle };

    /// <summary>
    /// Library images carried by the metadata bundle, in order: audio, tween, system core, system, the
    /// framework's common library, the engine's host-call, bundle, core and JSON modules, the UI library and
    /// the base class library. Our engine is one library, so its modules (audio and UI included) all name it.
    /// </summary>
    public static readonly IReadOnlyList<string> MetadataLibraries = new[]
    {
        "Veltra.Engine.dll",
        "Veltra.Tween.dll",
        "System.Core.dll",
        "System.dll",
        "VeltraCommon.dll",
        "Veltra.Engine.dll",
        "Veltra.Engine.dll",
        "Veltra.Engine.dll",
        "Veltra.Engine.dll",
        "Veltra.Engine.dll",
        "mscorlib.dll",
    };

    /// <summary>Remote folder of the script set: "{0}/Veltra_Res_2019441/Version_{1}/assembly".</summary>
    public static string RemoteFolder(string resourceUrl, int resVersion) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/Veltra_Res_2019441/Version_{1}/assembly", resourceUrl, resVersion);

    /// <summary>The same folder relative to a server's root, with "/" separators.</summary>
    public static string RelativeFolder(int resVersion) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "Veltra_Res_2019441/Version_{0}/assembly", resVersion);
}

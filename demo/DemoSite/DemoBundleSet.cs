using GameProtocol;
using Veltra.Engine.Bundles;
using Veltra.Engine.Graphics;
using Veltra.ResPack;

namespace Veltra.Demo;

/// <summary>
/// The demo's bundle set, built from the source folder shipped beside the program ("common" with texts, an
/// icon atlas and the machine's font; "ui/lobby" and "ui/table" with object templates, "ui/table" also with
/// the sheet of the reels' symbol pictures and the table's sound effects) into the resource
/// server's layout: the MD5 list and the zip package at the root, the bundles below <see cref="Folder"/>.
/// </summary>
public static class DemoBundleSet
{
    /// <summary>Sub-path of the bundles on the server: the load mode's "path".</summary>
    public const string Folder = "bundles";

    public const string ManifestBundleName = "bundles";

    public const string ManifestName = "AssetBundleManifest";

    public const string Md5ListName = "bundles.md5";

    public const string ZipName = "bundles.zip";

    /// <summary>The bundles of the set, dependencies first.</summary>
    public static readonly IReadOnlyList<string> Bundles = ["common", "ui/lobby", "ui/table"];

    public static string SourceFolder => Path.Combine(AppContext.BaseDirectory, "demo", "Bundles");

    /// <summary>The files the set is built from: the source folder and the machine's font.</summary>
    public static IEnumerable<string> InputFiles =>
        SystemFonts.FindDefault() is { } font ? ContentStamp.FilesBelow(SourceFolder).Append(font) : ContentStamp.FilesBelow(SourceFolder);

    /// <summary>
    /// Writes the set below <paramref name="serverRoot"/>, its MD5 list signed as <paramref name="signing"/> says (unsigned when
    /// null). <paramref name="edition"/> is a text asset of "ui/table": a new edition changes that bundle alone, as an update
    /// on the server would.
    /// </summary>
    public static BundleSet Build(string serverRoot, StatementSigning signing, int edition = 1)
    {
        var font = SystemFonts.FindDefault();
        var builder = new BundleSetBuilder
        {
            Folder = Folder,
            ManifestBundleName = ManifestBundleName,
            ManifestName = ManifestName,
            Md5ListName = Md5ListName,
            ZipName = ZipName,
            Signing = signing,
        };
        return builder.AddFolder(SourceFolder, (bundle, writer) =>
        {
            if (bundle == "common" && font != null)
                writer.Add("DemoFont", "Font", File.ReadAllBytes(font));
            if (bundle == "ui/table")
            {
                writer.AddText("Edition", edition.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // The sheet reader takes files, so both halves travel as plain bytes for the game to write out.
                var sheet = SymbolPictures.PackSheet();
                writer.AddText(SymbolSheet.PropertyListAsset, sheet.PropertyList);
                writer.AddText(SymbolSheet.TextureAsset, sheet.Texture);
                foreach (var sound in Enum.GetValues<TableSound>())
                    writer.AddText(TableSounds.AssetName(sound), SoundEffects.Make(sound));
            }
        }).Build(serverRoot);
    }
}

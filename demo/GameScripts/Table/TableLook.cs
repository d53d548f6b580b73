using GameProtocol;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad;

namespace GameScripts.Table;

/// <summary>
/// Gives the table the bundle set's look once the set is in the cache: the reels show the symbol sheet's
/// pictures, the icon atlas puts a coin by the balance and gems by the win line, and the set's font draws
/// the title, the balance and the win line. Until the set has loaded, or when it cannot be, the table
/// keeps its plain look.
/// </summary>
public sealed class TableLook : Component
{
    public const string AtlasName = "Icons";
    public const string FontName = "DemoFont";
    public const string BalanceIcon = "coin";
    public const string WinIcon = "gem";
    public const float IconSide = 40f;
    public const string SheetFolder = "sheets";

    /// <summary>Whether the set's look has been put on the table.</summary>
    public bool Applied { get; private set; }

    protected override void OnCreate()
    {
        DemoBundles.Ended += OnBundlesEnded;
        if (DemoBundles.Installed)
            Apply();
    }

    protected override void OnDestroy() => DemoBundles.Ended -= OnBundlesEnded;

    private void OnBundlesEnded(bool installed)
    {
        if (installed && !EngineObject.IsMissing(this))
            Apply();
    }

    /// <summary>Registers the set's sheet, atlas and font and puts what of them the set holds on the table.</summary>
    public void Apply()
    {
        var screen = UiParts.Part<TableScreen>(SceneObject);
        if (AddSheet())
        {
            foreach (var reel in screen.Reels)
                reel.ShowPictures();
        }
        UISpriteAtlas.AddSpriteAtlas(AtlasName, DemoBundles.CacheType);
        if (UISpriteAtlas.GetSprite(BalanceIcon) is { } coin)
            LabelIcons.Add(screen.BalanceLabel, coin, IconSide, bothSides: false);
        if (UISpriteAtlas.GetSprite(WinIcon) is { } gem)
            LabelIcons.Add(screen.WinLine, gem, IconSide, bothSides: true);
        UIFont.AddFont(FontName, DemoBundles.CacheType);
        if (UIFont.GetFont(FontName) is { } font)
        {
            screen.Title.Font = font;
            screen.BalanceLabel.Font = font;
            screen.WinLine.Font = font;
        }
        Applied = true;
    }

    /// <summary>
    /// The sheet reader takes files: the two halves the set carries are written to the cache folder and the
    /// sheet is registered from there. False when the set holds no sheet or it cannot be written.
    /// </summary>
    private static bool AddSheet()
    {
        if (AssetUtil.GetAsset(DemoBundles.CacheType, SymbolSheet.PropertyListAsset) is not BundleText plist
            || AssetUtil.GetAsset(DemoBundles.CacheType, SymbolSheet.TextureAsset) is not BundleText texture)
            return false;
        var folder = Path.Combine(AppFolders.TemporaryCacheFolder, SheetFolder);
        var plistPath = Path.Combine(folder, SymbolSheet.PropertyListAsset);
        try
        {
            Directory.CreateDirectory(folder);
            VeltraCommon.Util.AtomicFile.WriteAllBytes(Path.Combine(folder, SymbolSheet.TextureAsset), texture.Bytes);
            VeltraCommon.Util.AtomicFile.WriteAllBytes(plistPath, plist.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("TableLook cannot write the symbol sheet to " + folder + ": " + e.Message);
            return false;
        }
        try
        {
            UISpriteFrame.AddPlist(plistPath);
        }
        catch (Exception e) when (e is System.Xml.XmlException or FormatException)
        {
            Log.Warning("TableLook the symbol sheet is damaged: " + e.Message);
            return false;
        }
        return true;
    }
}

namespace VeltraBase.AssetLoad.VO;

/// <summary>One asset entry of the load configuration.</summary>
public class AssetInfo
{
    /// <summary>Tag of the entry; the tags passed to the load mode's Init select entries.</summary>
    public string assetTag = "";

    /// <summary>Bundle name as the bundle manifest lists it, relative to the local bundle root.</summary>
    public string assetName = "";

    /// <summary>A path kept for the game logic; the loader does not use it.</summary>
    public string assetPath = "";
}

using VeltraBase.AssetLoad;

namespace VeltraBase;

/// <summary>
/// This library's process-wide state in one place: the asset cache, the table of local bundle digests, the
/// proxy the bundle loaders last used, what downloaded sets are trusted by, and the sprite sheets, atlases and
/// fonts registered by name.
/// </summary>
public static class VeltraBaseState
{
    /// <summary>
    /// Puts it all back as at process start: for a test, or a host that starts over with a new loop. Cached
    /// assets are forgotten, not destroyed: the loop they belonged to took them with it.
    /// </summary>
    public static void Reset()
    {
        AssetUtil.Reset();
        AssetFileHash.Clear();
        AssetBundleManifestLoad.LastUseProxy = null;
        UpdateTrust.Reset();
        UISpriteFrame.Clear();
        UISpriteAtlas.Clear();
        UIFont.Clear();
    }
}

using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The process-wide asset cache: objects by type number and key (the loader stores what it takes out of
/// bundles here, the UI registries read it). Main thread only. An entry whose object was destroyed
/// elsewhere reads as absent. The file operations the loader uses live in the other half of this class.
/// </summary>
public static partial class AssetUtil
{
    private static int m_iDefaultType = -1;
    private static Dictionary<int, Dictionary<string, object>> m_dicAssets = new();

    /// <summary>Switches <see cref="WriterLog"/> on.</summary>
    public static bool EnableWriterLog = false;

    public static void SetDefaultAssetType(int iDefaultType) => m_iDefaultType = iDefaultType;

    public static void SetAsset(string strKey, object asset)
    {
        if (NoDefaultType("AssetUtil SetAsset() m_iDefaultType == -1"))
            return;
        SetAsset(m_iDefaultType, strKey, asset);
    }

    /// <summary>
    /// Stores the asset under the key (the type's map is made even when nothing is stored). A parked scene
    /// object that another object replaces is destroyed, as nothing else would ever reach it.
    /// </summary>
    public static void SetAsset(int iType, string strKey, object asset)
    {
        if (!m_dicAssets.TryGetValue(iType, out var assets))
            m_dicAssets[iType] = assets = new Dictionary<string, object>(StringComparer.Ordinal);
        if (string.IsNullOrEmpty(strKey) || !IsPresent(asset))
            return;
        if (assets.TryGetValue(strKey, out var replaced) && !ReferenceEquals(replaced, asset) && replaced is SceneObject parked)
            SceneObject.Destroy(parked);
        assets[strKey] = asset;
    }

    public static bool HaveAsset(string strKey) => !NoDefaultType("AssetUtil HaveAsset() m_iDefaultType == -1") && HaveAsset(m_iDefaultType, strKey);

    public static bool HaveAsset(int iType, string strKey) =>
        strKey != null && m_dicAssets.TryGetValue(iType, out var assets) && assets.TryGetValue(strKey, out var asset) && IsPresent(asset);

    public static object GetAsset(string strKey) => NoDefaultType("AssetUtil GetAsset() m_iDefaultType == -1") ? null : GetAsset(m_iDefaultType, strKey);

    public static object GetAsset(int iType, string strKey)
    {
        if (!m_dicAssets.TryGetValue(iType, out var assets))
        {
            Log.Warning("AssetUtil GetAsset() iType=" + iType + " not exists");
            return null;
        }
        if (strKey == null || !assets.TryGetValue(strKey, out var asset))
        {
            Log.Warning("AssetUtil GetAsset() strKey=" + strKey + " not exists");
            return null;
        }
        if (!IsPresent(asset))
        {
            Log.Warning("AssetUtil GetAsset() asset not exists");
            return null;
        }
        return asset;
    }

    /// <summary>The asset as <typeparamref name="T"/>, or null (with the warnings of <see cref="GetAsset(int, string)"/>).</summary>
    public static T GetAsset<T>(int iType, string strKey) where T : class => GetAsset(iType, strKey) as T;

    public static void DestoryAsset(string strkey)
    {
        if (NoDefaultType("AssetUtil DestoryAsset() m_iDefaultType == -1"))
            return;
        DestoryAsset(m_iDefaultType, strkey);
    }

    public static void DestoryAsset(int iType, string strkey)
    {
        if (strkey == null || !m_dicAssets.TryGetValue(iType, out var assets) || !assets.Remove(strkey, out var asset))
            return;
        if (asset is EngineObject engineObject)
            SceneObject.Destroy(engineObject);
        AssetMemory.UnloadUnused();
    }

    /// <summary>Empties one type: parked scene objects are destroyed, other assets only leave the cache.</summary>
    public static void DestroyAsset(int iType)
    {
        if (!m_dicAssets.TryGetValue(iType, out var assets))
            return;
        foreach (var asset in assets.Values)
        {
            if (asset is SceneObject parked)
                SceneObject.Destroy(parked);
        }
        assets.Clear();
        DestroyUnusedAssets();
        if (iType == m_iDefaultType)
            m_iDefaultType = -1;
    }

    /// <summary>Empties the whole cache, destroying parked scene objects at once.</summary>
    public static void DestoryAsset()
    {
        foreach (var assets in m_dicAssets.Values)
        {
            foreach (var asset in assets.Values)
            {
                if (asset is SceneObject parked)
                    SceneObject.DestroyNow(parked);
            }
        }
        m_dicAssets.Clear();
        DestroyUnusedAssets();
        m_iDefaultType = -1;
    }

    /// <summary>
    /// Forgets every entry and the default type without destroying anything: for a new game loop, whose
    /// predecessor took its objects with it (tests, a host that starts over).
    /// </summary>
    public static void Reset()
    {
        m_dicAssets = new Dictionary<int, Dictionary<string, object>>();
        m_iDefaultType = -1;
    }

    /// <summary>Drops unreferenced engine assets and closes every open bundle, keeping what was loaded from them.</summary>
    public static void DestroyUnusedAssets()
    {
        AssetMemory.UnloadUnused();
        OpenBundles.UnloadAll(false);
    }

    /// <summary>True, after writing <paramref name="warning"/>, when no default type is set.</summary>
    private static bool NoDefaultType(string warning)
    {
        if (m_iDefaultType != -1)
            return false;
        Log.Warning(warning);
        return true;
    }

    private static bool IsPresent(object asset) => asset is EngineObject engineObject ? !EngineObject.IsMissing(engineObject) : asset != null;
}

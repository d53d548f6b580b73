using Game_Logic.VeltraBase.Launcher;
using Game_Logic.VeltraBase.Launcher.Profiles;
using Veltra.Engine;
using Veltra.Engine.App;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad;
using VeltraBase.AssetLoad.Interface;

namespace GameScripts;

/// <summary>
/// Brings the demo's bundle set from the resource server into the asset cache: the MD5 list and the zip
/// package on the first run, afterwards only what changed. Its load configuration travels in the module's
/// resource bundle.
/// </summary>
public sealed class DemoBundles : IAssetLoadEvent, IAssetLoadBytes
{
    public const string ConfigAssetName = "demo_bundles.xml";
    public const string ConfigResourceName = "Configs/demo_bundles";
    public const string Md5ListName = "bundles.md5";
    public const string ObjectName = "DemoBundles";

    /// <summary>Asset cache type of the set's assets.</summary>
    public const int CacheType = 1;

    /// <summary>Set once the set is in the cache.</summary>
    public static bool Installed { get; private set; }

    /// <summary>The loader's progress as it reports it: kind, current, total, fraction.</summary>
    public static event Action<int, int, int, float>? Progress;

    /// <summary>The byte figures of the request in progress: fetched, of the bytes that will be fetched.</summary>
    public static event Action<long, long>? Bytes;

    /// <summary>Raised when the load ends: true when the set is in the cache, false after an error.</summary>
    public static event Action<bool>? Ended;

    /// <summary>Starts the load; false when the module's resources carry no configuration.</summary>
    public static bool Install(Bundle resources)
    {
        var config = resources?.LoadAsset<BundleText>(ConfigAssetName);
        if (config == null)
        {
            Log.Warning("DemoBundles Install() no " + ConfigAssetName + " in the module's resources");
            return false;
        }
        BuiltInResources.Add(ConfigResourceName, config.Bytes);
        var mode = new AssetLoadXmlMode();
        mode.Init(ConfigResourceName, ["demo"]);
        mode.SetAssetBundleURL(ServerProfiles.GetResourceURL());
        mode.SetAssetBundleMD5File(Md5ListName);

        var holder = new SceneObject(ObjectName);
        holder.MarkKeepAcrossScenes();
        var warehouse = new SceneObject("Warehouse", holder);
        Installed = false;
        holder.AddComponent<AssetBundleManifestLoad>().StartLoad(mode, new DemoBundles(), CacheType, warehouse, true, false);
        return true;
    }

    /// <summary>Forgets an earlier load (its assets have left the cache): screens made afterwards wait for the next one.</summary>
    public static void Reset() => Installed = false;

    public void SetCurrentProcess(int iType, int iCurrentNum, int iTotalNum, float fProgress) => Progress?.Invoke(iType, iCurrentNum, iTotalNum, fProgress);

    public void SetCurrentBytes(long received, long total) => Bytes?.Invoke(received, total);

    public void LoadAssetError(string error)
    {
        Log.Error("DemoBundles LoadAssetError " + error);
        Ended?.Invoke(false);
    }

    public void LoadAssetFinal()
    {
        Installed = true;
        Log.Info("DemoBundles LoadAssetFinal");
        Ended?.Invoke(true);
    }
}

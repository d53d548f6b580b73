using System.Collections;
using Veltra.Engine;
using Veltra.Engine.App.Templates;
using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;

namespace VeltraBase.AssetLoad;

/// <summary>
/// Loading the wanted bundles into the asset cache, each after what it needs: asynchronously one after
/// another, or synchronously within a budget of 50 ms of loading per frame.
/// </summary>
public partial class AssetBundleManifestLoad
{
    private const long SyncBudgetMilliseconds = 50;
    private const int PrepareAhead = 8;

    protected virtual void LoadAssetBundle()
    {
        if (!m_assetLoadMode.IsEnabledAssetBundleLoad())
        {
            RaiseFinal();
            return;
        }
        if (m_assetLoadMode.IsUseAssetBundleManifestDependencies())
        {
            var manifestBundle = Bundle.LoadFromFile(m_strAssetBundlePath + m_assetLoadMode.GetAssetBundleName());
            if (manifestBundle == null)
            {
                RaiseError("FILE NOT FOUND:" + m_strAssetBundlePath + m_assetLoadMode.GetAssetBundleName());
                return;
            }
            var built = BuildLoadList(manifestBundle);
            manifestBundle.Unload(true);
            if (!built)
                return;
        }
        else
            m_lisLoadAssetPath = m_assetLoadMode.GetAssetName();
        BeginLoading();
    }

    /// <summary>Starts the load phase over the load list.</summary>
    protected void BeginLoading()
    {
        m_iCurrentNum = 0;
        m_iTotalNum = m_lisLoadAssetPath.Count;
        StartLoadAssetBundle();
    }

    /// <summary>Fills the load list from the manifest in <paramref name="manifestBundle"/>; false after an error was raised.</summary>
    protected bool BuildLoadList(Bundle manifestBundle)
    {
        var manifest = manifestBundle.LoadAsset<BundleManifest>(m_assetLoadMode.GetAssetBundleManifestName());
        if (manifest == null)
        {
            RaiseError("FILE NOT FOUND:" + m_strAssetBundlePath + m_assetLoadMode.GetAssetBundleName() + " holds no manifest " + m_assetLoadMode.GetAssetBundleManifestName());
            return false;
        }
        var listed = manifest.GetAllAssetBundles();
        if (RefuseHostileNames(listed.Concat(listed.SelectMany(manifest.GetDirectDependencies))))
            return false;
        m_pRun.LoadWalk = new DependencyWalk(manifest, followDependencies: true);
        foreach (var name in m_assetLoadMode.GetAssetName())
            LoadAssetBundlePath(manifest, name);
        return true;
    }

    /// <summary>Appends <paramref name="path"/> to the load list after what it needs, each once, exclusions left out.</summary>
    protected virtual void LoadAssetBundlePath(BundleManifest manifest, string path)
    {
        m_pRun.LoadWalk ??= new DependencyWalk(manifest, followDependencies: true);
        m_pRun.LoadWalk.Visit(path, name =>
        {
            if (!m_lisLoadAssetPath.Contains(name) && !m_assetLoadMode.IsExcludeAssetBundle(name))
                m_lisLoadAssetPath.Add(name);
        });
    }

    protected virtual void StartLoadAssetBundle()
    {
        if (m_iCurrentNum >= m_iTotalNum)
            EndLoading();
        else if (m_async)
            StartRoutine(LoadAllAsync());
        else
            m_bLoadAssetBundleSync = true;
    }

    /// <summary>Synchronous mode: bundles one after another until the list ends or this frame's 50 ms are spent.</summary>
    protected override void OnUpdate()
    {
        if (!m_bLoadAssetBundleSync)
            return;
        long spent = 0;
        do
            spent += LoadAssetBundleSync(m_lisLoadAssetPath[m_iCurrentNum]);
        while (m_iCurrentNum < m_iTotalNum && spent < SyncBudgetMilliseconds);
        if (m_iCurrentNum < m_iTotalNum)
            return;
        m_bLoadAssetBundleSync = false;
        StartLoadAssetBundle();
    }

    /// <summary>Loads one bundle now; returns the milliseconds it took by the engine's real-time clock.</summary>
    protected virtual long LoadAssetBundleSync(string path)
    {
        var clock = Loop.Clock;
        var start = (long)(clock.RealTimeSinceStartupExact * 1000);
        var bundle = OpenForLoading(path, out var reused) ?? (reused ? null : Bundle.LoadFromFile(m_strAssetBundlePath + path, 0, Offset(path)));
        Loaded(path, bundle, loadedAssets: null);
        Report(5, m_iCurrentNum, m_iTotalNum, 1f);
        m_iCurrentNum++;
        return (long)(clock.RealTimeSinceStartupExact * 1000) - start;
    }

    /// <summary>
    /// Asynchronous mode: the bundles of the load list one after another, each opened and decoded on a
    /// loading thread a few turns ahead, so that a bundle ready in time costs no frame of waiting.
    /// </summary>
    private IEnumerator LoadAllAsync()
    {
        // A bundle that ended the load with an error stays current: going on would fetch and report it again.
        while (m_pRun.Running && m_iCurrentNum < m_iTotalNum)
            yield return LoadAssetBundleAsync(m_lisLoadAssetPath[m_iCurrentNum]);
        if (m_pRun.Running)
            StartLoadAssetBundle();
    }

    /// <summary>Loads one bundle: waits for its opening and decoding on a loading thread, then builds and stores its objects here.</summary>
    protected virtual IEnumerator LoadAssetBundleAsync(string path)
    {
        var prepared = Prepare(path);
        for (var i = m_iCurrentNum + 1; i < Math.Min(m_iTotalNum, m_iCurrentNum + PrepareAhead); i++)
            Prepare(m_lisLoadAssetPath[i]);
        if (!prepared.IsCompleted)
            yield return Wait.ForTask(prepared);
        m_pRun.OpenedAhead.Forget(path);
        var result = prepared.IsCompletedSuccessfully ? prepared.Result : default;
        Loaded(path, result.Bundle, result.Assets);
        Report(5, m_iCurrentNum, m_iTotalNum, 1f);
        m_iCurrentNum++;
    }

    /// <summary>Whether bundles are opened on loading threads while later ones still download (the asynchronous file-based load).</summary>
    protected virtual bool OpensBundlesAhead => m_async;

    /// <summary>
    /// Starts opening a bundle that is current on disk (unchanged, or its download just recorded) when the load
    /// phase will load it: it is not the manifest bundle, loading is on, and, when the load list follows the
    /// manifest, it is not excluded.
    /// </summary>
    private void OpenAhead(string path)
    {
        if (!OpensBundlesAhead || path == m_assetLoadMode.GetAssetBundleName() || !m_assetLoadMode.IsEnabledAssetBundleLoad())
            return;
        if (m_assetLoadMode.IsUseAssetBundleManifestDependencies() && m_assetLoadMode.IsExcludeAssetBundle(path))
            return;
        Prepare(path);
    }

    /// <summary>The opening and decoding of a bundle of the load list, started on a loading thread unless under way.</summary>
    private Task<(Bundle Bundle, Dictionary<string, object> Assets)> Prepare(string path) => m_pRun.OpenedAhead.Start(path, () =>
    {
        var open = OpenForLoading(path, out var reused);
        var file = m_strAssetBundlePath + path;
        var offset = Offset(path);
        return Task.Run(() =>
        {
            var bundle = open ?? (reused ? null : Bundle.LoadFromFile(file, 0, offset));
            return (bundle, bundle == null ? null : Decode(bundle));
        });
    });

    private static Dictionary<string, object> Decode(Bundle bundle)
    {
        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var name in bundle.GetAllAssetNames())
            assets[name] = bundle.LoadAsset(name, typeof(object));
        return assets;
    }

    private ulong Offset(string path) => m_assetLoadMode.IsAssetDecrypt() ? (ulong)AssetAesDec.GetAssetOffset(path) : 0;

    /// <summary>
    /// A bundle an earlier load left open: reused when this run did not replace its file, closed otherwise
    /// (then <paramref name="reused"/> is false and the caller opens the new file).
    /// </summary>
    private Bundle OpenForLoading(string path, out bool reused)
    {
        reused = false;
        var open = OpenBundles.FindByFile(m_strAssetBundlePath + path);
        if (open == null)
            return null;
        if (m_lisDownloadAssetBundleData.Any(r => r.assetBundleName == path && r.assetBundleDone))
        {
            open.Unload(false);
            return null;
        }
        reused = true;
        return open;
    }

    private void Loaded(string path, Bundle bundle, Dictionary<string, object> loadedAssets)
    {
        if (bundle == null)
        {
            Log.Error("AssetBundleManifestLoad cannot open " + m_strAssetBundlePath + path);
            m_pRun.Unopened.Add(path);
            AssetFileHash.RemoveAssetBundleData(path);
            return;
        }
        StoreAssets(bundle, loadedAssets);
    }

    /// <summary>
    /// Stores every asset of the bundle in the cache under its name: a template is built under the warehouse,
    /// deactivated, and stored as that object. A bundle of templates only is closed afterwards.
    /// </summary>
    protected void StoreAssets(Bundle bundle, Dictionary<string, object> loadedAssets = null)
    {
        var names = bundle.GetAllAssetNames();
        var templatesOnly = names.Length > 0;
        foreach (var name in names)
        {
            var asset = loadedAssets != null && loadedAssets.TryGetValue(name, out var decoded) ? decoded : bundle.LoadAsset(name, typeof(object));
            templatesOnly &= asset is SceneTemplate;
            try
            {
                if (asset is not SceneTemplate template)
                    AssetUtil.SetAsset(m_iType, name, asset);
                else if (Build(template) is { } parked)
                    AssetUtil.SetAsset(m_iType, parked.Name, parked);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // One asset that cannot be stored must not stop the load of the others.
                Log.Error("AssetBundleManifestLoad cannot store " + bundle.Name + "/" + name + ": " + e.Message);
            }
        }
        if (templatesOnly)
            bundle.Unload(false);
    }

    private SceneObject Build(SceneTemplate template)
    {
        try
        {
            var built = template.Instantiate(m_wearehous);
            built.SetActive(false);
            built.Name = built.Name.Replace("(Clone)", "");
            return built;
        }
        catch (TemplateException e)
        {
            Log.Error("AssetBundleManifestLoad " + e.Message);
            return null;
        }
    }

    /// <summary>After the last bundle: the final, or, when bundles could not be opened, an error naming them.</summary>
    private void EndLoading()
    {
        if (m_pRun.Unopened.Count == 0)
        {
            RaiseFinal();
            return;
        }
        if (!SaveHashTable())
            return;
        RaiseError("AssetBundleManifestLoad cannot open: " + string.Join(", ", m_pRun.Unopened));
    }
}

using System.Collections;
using Veltra.Engine;
using Veltra.Engine.Web;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The loader of the web build: the local folder is a URL there, so the manifest bundle and every bundle
/// of the load list are fetched with the bundle web request (never at an offset) instead of opened from files;
/// after each the inherited load routine goes on with the next.
/// </summary>
public class AssetBundleManifestLoadWithWebGL : AssetBundleManifestLoad
{
    // The bundles are fetched from the web in the load phase, not opened from files.
    protected override bool OpensBundlesAhead => false;

    protected override void LoadAssetBundle()
    {
        if (!m_assetLoadMode.IsEnabledAssetBundleLoad())
        {
            RaiseFinal();
            return;
        }
        if (m_assetLoadMode.IsUseAssetBundleManifestDependencies())
            StartRoutine(LoadManifestBundleFromWeb());
        else
        {
            m_lisLoadAssetPath = m_assetLoadMode.GetAssetName();
            BeginLoading();
        }
    }

    private IEnumerator LoadManifestBundleFromWeb()
    {
        var name = m_assetLoadMode.GetAssetBundleName();
        var request = WebRequest.GetBundle(m_strAssetBundlePath + EscapeSegments(name));
        request.IdleTimeoutSeconds = RequestTimeoutSeconds;
        yield return Wait.ForTask(request.Send().Completion);
        var manifestBundle = request.Bundle;
        request.Dispose();
        if (manifestBundle == null)
        {
            RaiseError("FILE NOT FOUND:" + m_strAssetBundlePath + name);
            yield break;
        }
        var built = BuildLoadList(manifestBundle);
        manifestBundle.Unload(true);
        if (built)
            BeginLoading();
    }

    protected override IEnumerator LoadAssetBundleAsync(string path)
    {
        var request = WebRequest.GetBundle(m_strAssetBundlePath + EscapeSegments(path));
        request.IdleTimeoutSeconds = RequestTimeoutSeconds;
        yield return Wait.ForTask(request.Send().Completion);
        var bundle = request.Bundle;
        request.Dispose();
        if (bundle == null)
        {
            RaiseError("FILE NOT FOUND:" + m_strAssetBundlePath + path);
            yield break;
        }
        StoreAssets(bundle);
        Report(5, m_iCurrentNum, m_iTotalNum, 1f);
        m_iCurrentNum++;
    }
}

namespace VeltraBase.AssetLoad.Interface;

/// <summary>Where a bundle set lives, where it comes from and what to load: the loader asks, never decides.</summary>
public interface IAssetLoadMode
{
    /// <summary>Reads the configuration; failures reach the caller.</summary>
    void ScanningAssert();

    bool IsDone();

    string GetAssetBundleDirectory();

    string GetAssetBundleName();

    string GetAssetBundlePath();

    string GetAssetBundleZipFile();

    string GetAssetBundleMD5File();

    string GetAssetBundleManifestName();

    bool IsUseAssetBundleManifestDependencies();

    bool IsUseAssetFileMD5();

    bool IsAssetDecrypt();

    bool IsEnabledAssetBundleLoad();

    bool IsExcludeAssetBundle(string assetBundleName);

    string GetAssetFileHashName();

    string GetAssetBundleFullPath();

    string GetAssetBundleVer();

    /// <summary>A new list of the usable direct-download base URLs.</summary>
    List<string> GetAssetBundleURL();

    string GetAssetBundleIntranetURL();

    /// <summary>A new list of the usable proxies, each "host:port".</summary>
    List<string> GetProxyInfo();

    /// <summary>A new list of the bundle names selected by tag; the same content on every call.</summary>
    List<string> GetAssetName();
}

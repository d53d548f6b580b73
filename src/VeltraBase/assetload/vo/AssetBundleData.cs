namespace VeltraBase.AssetLoad.VO;

/// <summary>One bundle record of the hash table, of a parsed MD5 list or of the loader's download list.</summary>
public class AssetBundleData
{
    /// <summary>Bundle name, a path relative to the local bundle folder.</summary>
    public string assetBundleName = "";

    /// <summary>The bundle's manifest file: always the bundle name followed by ".manifest".</summary>
    public string assetBundleManifest = "";

    /// <summary>Hash of the bundle version: a file MD5 or the manifest's content hash, "" for the manifest bundle.</summary>
    public string assetBundleHash = "";

    /// <summary>Download list only: the bundle file was downloaded in this run.</summary>
    public bool assetBundleDone = false;

    /// <summary>Download list only: the manifest file was downloaded in this run.</summary>
    public bool assetBundleManifestDone = false;

    /// <summary>Hash table only: the length of the bundle file as it was stored, -1 when not recorded (tables of older clients).</summary>
    public long assetBundleFileSize = -1;

    /// <summary>Hash table only: the last write time (UTC) of the bundle file as it was stored.</summary>
    public DateTime assetBundleFileTime = DateTime.MinValue;

    /// <summary>Hash table only: the MD5 of the bundle file as it was stored, "" when not recorded; also carried by a download record whose body is written.</summary>
    public string assetBundleFileHash = "";

    /// <summary>A record with both flags false, its manifest named after it.</summary>
    public static AssetBundleData Of(string name, string hash) =>
        new() { assetBundleName = name, assetBundleManifest = name + ".manifest", assetBundleHash = hash };
}

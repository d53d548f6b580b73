/*
 * Gathers asset bundle settings and asset entries from XML resources and answers queries about
 * them. Init stores the resource names and the tag filter, then ScanningAssert loads each resource
 * in order and passes its text to ReadConfInfo, which fills the fields. With several documents, a
 * later attribute replaces an earlier value, while asset entries pile up in one list. The setters
 * write the same fields, so an override of an XML-backed value has to come after the scan to
 * survive it. The name and tag queries build their results from the entry list on each call.
 */
using System.Xml;
using Veltra.Engine.App;
using Veltra.Engine.Logging;
using VeltraBase.AssetLoad.Interface;
using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The load mode read from XML documents among the package's built-in resources, with setters through
/// which the game logic overrides or adds settings (URLs, proxies, MD5 list, exclusions).
/// </summary>
public class AssetLoadXmlMode : IAssetLoadMode
{
    private const int MinimumUsableLength = 9;

    private bool m_bDone = false;
    private string[] m_strFileNames;
    /// <summary>
    /// Filters GetAssetName only; the two dictionary queries cover entries of every tag.
    /// </summary>
    private string[] m_strTagNames;
    private string assetBundleDirectory = "";
    private string assetBundleName = "";
    private string assetBundlePath = "";
    private string assetBundleZipFile = "";
    /// <summary>
    /// No XML attribute feeds this field, nor useAssetFileMD5, assetBundleFullPath or
    /// assetBundleIntranetURL; they keep their initial values until a setter is called.
    /// </summary>
    private string assetBundleMD5File = "";
    private string assetBundleManifestName = "";
    /// <summary>
    /// Initial values here and below stay in force when a document omits the attribute.
    /// </summary>
    private bool useAssetBundleManifestDependencies = true;
    private bool useAssetFileMD5 = false;
    private bool assetDecrypt = false;
    private bool enabledAssetBundleLoad = true;
    private string assetFileHashName = "AssetFileHash";
    private string assetBundleFullPath = "";
    private string assetBundleVer = "1";
    private string assetBundleIntranetURL = "";
    /// <summary>
    /// Holds entries as given, short ones included; the length filter runs when the list is read.
    /// </summary>
    private List<string> m_lisAssetBundleURL = new();
    private List<AssetInfo> m_lisAssetInfo = new();
    private List<string> m_lisExcludeAssetBundle = new();
    private List<string> m_lisProxyInfo = new();

    public void Init(string strFileName, string[] strTagNames) => Init(new[] { strFileName }, strTagNames);

    /// <summary>
    /// Leaves the done flag and the data already read as they are, so after a finished scan new
    /// names are read only once SetIsDone(false) has been called.
    /// </summary>
    public void Init(string[] strFileNames, string[] strTagNames)
    {
        m_strFileNames = strFileNames;
        m_strTagNames = strTagNames;
    }

    /// <summary>
    /// Runs the scan at most once while the flag stays set; repeated calls return at once.
    /// </summary>
    public void ScanningAssert()
    {
        if (m_bDone)
            return;
        if (m_strFileNames == null)
            throw new InvalidOperationException("AssetLoadXmlMode ScanningAssert() Init was not called");
        foreach (var name in m_strFileNames)
        {
            // A null text means the resource is missing and stops the scan; documents earlier in
            // the array have already been applied by then.
            var text = BuiltInResources.LoadText(name)
                ?? throw new FileNotFoundException("AssetLoadXmlMode ScanningAssert() resource not found: " + name);
            ReadConfInfo(text);
        }
        // Reached only after every document was read, so an exception leaves the flag false.
        m_bDone = true;
    }

    /// <summary>Reads one configuration document; a malformed one throws <see cref="XmlException"/> or <see cref="FormatException"/>.</summary>
    public void ReadConfInfo(string textAsset)
    {
        var document = new XmlDocument { XmlResolver = null };
        // Null text is parsed as an empty string, which has no root element and so throws
        // XmlException, as does a DOCTYPE. Indentation is skipped, but XML comments still become
        // nodes, which matters to the element checks below.
        using (var reader = XmlReader.Create(new StringReader(textAsset ?? ""), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, IgnoreWhitespace = true }))
            document.Load(reader);
        var root = document.DocumentElement;
        if (root == null || root.Name != "AssetBundle")
            throw new FormatException("AssetLoadXmlMode ReadConfInfo() the document element is not AssetBundle");
        ReadText(root, "directory", ref assetBundleDirectory);
        ReadText(root, "name", ref assetBundleName);
        ReadText(root, "path", ref assetBundlePath);
        ReadText(root, "zipFile", ref assetBundleZipFile);

        // Only this first child is read, and later siblings are ignored. A comment placed before
        // it makes the document fail.
        if (root.FirstChild is not XmlElement settings)
            throw new FormatException("AssetLoadXmlMode ReadConfInfo() the first child of AssetBundle must be an element");
        // GetAttribute gives "" for a missing attribute, so unlike the ReadText fields this one is
        // overwritten by every document, even one without a name.
        assetBundleManifestName = settings.GetAttribute("name");
        ReadBool(settings, "useAssetBundleManifestDependencies", ref useAssetBundleManifestDependencies);
        ReadBool(settings, "assetDecrypt", ref assetDecrypt);
        ReadText(settings, "assetFileHashName", ref assetFileHashName);
        ReadText(settings, "assetBundleVer", ref assetBundleVer);
        ReadBool(settings, "enabledAssetBundleLoad", ref enabledAssetBundleLoad);

        foreach (XmlNode node in settings.ChildNodes)
        {
            // A comment or text between entries throws here, after the settings and the entries
            // before it have been stored.
            if (node is not XmlElement entry)
                throw new FormatException("AssetLoadXmlMode ReadConfInfo() every asset entry must be an element");
            // Missing attributes become "" rather than null, which keeps the values usable as
            // dictionary keys later.
            m_lisAssetInfo.Add(new AssetInfo
            {
                assetTag = entry.GetAttribute("tag"),
                assetName = entry.GetAttribute("name"),
                assetPath = entry.GetAttribute("path"),
            });
        }
    }

    public string[] GetFileNames() => m_strFileNames;

    public bool IsDone() => m_bDone;

    public string GetAssetBundleDirectory() => assetBundleDirectory;

    public string GetAssetBundleName() => assetBundleName;

    public string GetAssetBundlePath() => assetBundlePath;

    public string GetAssetBundleZipFile() => assetBundleZipFile;

    public string GetAssetBundleMD5File() => assetBundleMD5File;

    public string GetAssetBundleManifestName() => assetBundleManifestName;

    public bool IsUseAssetBundleManifestDependencies() => useAssetBundleManifestDependencies;

    public bool IsUseAssetFileMD5() => useAssetFileMD5;

    public bool IsAssetDecrypt() => assetDecrypt;

    public bool IsEnabledAssetBundleLoad() => enabledAssetBundleLoad;

    public string GetAssetFileHashName() => assetFileHashName;

    public string GetAssetBundleFullPath() => assetBundleFullPath;

    public string GetAssetBundleVer() => assetBundleVer;

    public string GetAssetBundleIntranetURL() => assetBundleIntranetURL;

    /// <summary>
    /// Returns a new list, so adding to it does not change the stored URLs.
    /// </summary>
    public List<string> GetAssetBundleURL() => Usable(m_lisAssetBundleURL);

    public List<string> GetProxyInfo() => Usable(m_lisProxyInfo);

    /// <summary>True when a pattern contains the name, or the name ends with a pattern.</summary>
    public bool IsExcludeAssetBundle(string assetBundleName)
    {
        if (assetBundleName == null)
            return false;
        foreach (var pattern in m_lisExcludeAssetBundle)
        {
            // The pattern "ui/login" excludes "login", which it contains, and "hd/ui/login", which
            // ends with it, but not "ui/login2". Case counts.
            if (pattern.Contains(assetBundleName, StringComparison.Ordinal) || assetBundleName.EndsWith(pattern, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Names come in entry order and may repeat: with tag "a", the entries a/x, a/y, a/x give x, y,
    /// x.
    /// </summary>
    public List<string> GetAssetName()
    {
        var names = new List<string>();
        if (m_strTagNames == null)
            return names;
        foreach (var info in m_lisAssetInfo)
        {
            foreach (var tag in m_strTagNames)
            {
                if (tag == info.assetTag)
                    names.Add(info.assetName);
            }
        }
        return names;
    }

    /// <summary>Bundle name to the <see cref="AssetInfo.assetPath"/> values of its entries, in entry order.</summary>
    public Dictionary<string, List<string>> GetAssetBundleInfo()
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var info in m_lisAssetInfo)
        {
            // On a miss the new list goes into both the dictionary and paths, so the Add below
            // works in either case.
            if (!result.TryGetValue(info.assetName, out var paths))
                result[info.assetName] = paths = new List<string>();
            paths.Add(info.assetPath);
        }
        return result;
    }

    /// <summary>Tag to the distinct bundle names of its entries, in order of first appearance.</summary>
    public Dictionary<string, List<string>> GetAssetBundleWithTag()
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var info in m_lisAssetInfo)
        {
            if (!result.TryGetValue(info.assetTag, out var names))
                result[info.assetTag] = names = new List<string>();
            // Entries ui/x, ui/y, ui/x give "ui" the names x, y.
            if (!names.Contains(info.assetName))
                names.Add(info.assetName);
        }
        return result;
    }

    /// <summary>
    /// Setting true makes ScanningAssert skip reading; setting false lets it read again, appending
    /// to the entries already held.
    /// </summary>
    public void SetIsDone(bool bDone) => m_bDone = bDone;

    public void SetAssetBundleDirectory(string assetBundleDirectory) => this.assetBundleDirectory = assetBundleDirectory;

    public void SetAssetBundleName(string assetBundleName) => this.assetBundleName = assetBundleName;

    public void SetAssetBundlePath(string assetBundlePath) => this.assetBundlePath = assetBundlePath;

    public void SetAssetBundleZipFile(string assetBundleZipFile) => this.assetBundleZipFile = assetBundleZipFile;

    public void SetAssetBundleMD5File(string assetBundleMD5File) => this.assetBundleMD5File = assetBundleMD5File;

    public void SetUseAssetBundleManifestDependencies(bool useAssetBundleManifestDependencies) =>
        this.useAssetBundleManifestDependencies = useAssetBundleManifestDependencies;

    public void SetUseAssetFileMD5(bool useAssetFileMD5) => this.useAssetFileMD5 = useAssetFileMD5;

    public void SetAssetDecrypt(bool assetDecrypt) => this.assetDecrypt = assetDecrypt;

    public void SetEnabledAssetBundleLoad(bool enabled) => enabledAssetBundleLoad = enabled;

    public void SetAssetFileHashName(string assetFileHashName) => this.assetFileHashName = assetFileHashName;

    public void SetAssetBundleFullPath(string assetBundleFullPath) => this.assetBundleFullPath = assetBundleFullPath;

    public void SetAssetBundleVer(string assetBundleVer) => this.assetBundleVer = assetBundleVer;

    public void SetAssetBundleIntranetURL(string assetBundleIntranetURL) => this.assetBundleIntranetURL = assetBundleIntranetURL;

    /// <summary>
    /// Appends rather than replaces, so call order is list order.
    /// </summary>
    public void SetAssetBundleURL(string assetBundleURL) => m_lisAssetBundleURL.Add(assetBundleURL);

    /// <summary>Adds an exclusion pattern. An empty pattern would exclude every bundle, so it is refused with a warning.</summary>
    public void SetExcludeAssetBundle(string excludeAssetBundle)
    {
        // Every string ends with "", hence the check; a null pattern would throw during matching.
        if (string.IsNullOrEmpty(excludeAssetBundle))
        {
            Log.Warning("AssetLoadXmlMode SetExcludeAssetBundle() empty pattern ignored");
            return;
        }
        m_lisExcludeAssetBundle.Add(excludeAssetBundle);
    }

    public void SetProxyInfo(string proxyIP, int proxyPort) => m_lisProxyInfo.Add(proxyIP + ":" + proxyPort);

    /// <summary>
    /// Copies the list, so later changes by the caller have no effect; null clears the proxies.
    /// </summary>
    public void SetProxyInfo(List<string> listProxy) => m_lisProxyInfo = new List<string>(listProxy ?? new List<string>());

    private static List<string> Usable(List<string> entries) =>
        entries.Where(e => e != null && e.Length >= MinimumUsableLength).ToList();

    /// <summary>
    /// An absent attribute keeps the current value, but one present and empty overwrites it with
    /// "".
    /// </summary>
    private static void ReadText(XmlElement element, string attribute, ref string into)
    {
        if (element.HasAttribute(attribute))
            into = element.GetAttribute(attribute);
    }

    private static void ReadBool(XmlElement element, string attribute, ref bool into)
    {
        if (!element.HasAttribute(attribute))
            return;
        // " True " is accepted as true, while "1" and an empty value throw.
        var word = element.GetAttribute(attribute).Trim();
        if (string.Equals(word, "true", StringComparison.OrdinalIgnoreCase))
            into = true;
        else if (string.Equals(word, "false", StringComparison.OrdinalIgnoreCase))
            into = false;
        else
            throw new FormatException($"AssetLoadXmlMode ReadConfInfo() {attribute}=\"{word}\" is not true or false");
    }
}

using System.Xml;
using System.Xml.Linq;
using VeltraBase.AssetLoad.VO;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The process-wide table of the bundle versions on disk, kept as an XML file in the local bundle
/// folder. Main thread only. The file is written whole (a temporary file renamed over it), so a
/// failed write leaves the previous table in place.
/// </summary>
public static class AssetFileHash
{
    private const string InstanceNamespace = "http://www.w3.org/2001/XMLSchema-instance";
    private const string SchemaNamespace = "http://www.w3.org/2001/XMLSchema";

    private static List<AssetBundleData> m_lisLocalAssetBundleData = new();

    /// <summary>The records in table order (a copy).</summary>
    public static IReadOnlyList<AssetBundleData> Records => m_lisLocalAssetBundleData.ToArray();

    public static bool Exists(string assetBundlePath, string assetBundleName) => File.Exists(assetBundlePath + assetBundleName);

    /// <summary>Replaces the table with the file's records; a missing or unreadable file leaves it empty.</summary>
    public static void OpenAssetBundleData(string assetBundlePath, string assetBundleName)
    {
        m_lisLocalAssetBundleData = new List<AssetBundleData>();
        var path = assetBundlePath + assetBundleName;
        if (!File.Exists(path))
            return;
        try
        {
            m_lisLocalAssetBundleData = Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or XmlException)
        {
            // An unreadable table means every bundle counts as changed and is fetched again.
        }
    }

    /// <summary>The first record of that name, or a new unlisted record with initial values.</summary>
    public static AssetBundleData GetAssetBundleData(string assetBundleName) =>
        m_lisLocalAssetBundleData.FirstOrDefault(r => r.assetBundleName == assetBundleName) ?? new AssetBundleData();

    /// <summary>Sets the hash of every record of that name, or appends a new record.</summary>
    public static void SetAssetBundleData(string assetBundleName, string assetBundleHash)
    {
        var found = false;
        foreach (var record in m_lisLocalAssetBundleData)
        {
            if (record.assetBundleName != assetBundleName)
                continue;
            record.assetBundleHash = assetBundleHash;
            found = true;
        }
        if (!found)
            m_lisLocalAssetBundleData.Add(AssetBundleData.Of(assetBundleName, assetBundleHash));
    }

    /// <summary>Drops every record of that name, so the bundle counts as changed on the next run.</summary>
    public static void RemoveAssetBundleData(string assetBundleName) =>
        m_lisLocalAssetBundleData.RemoveAll(r => r.assetBundleName == assetBundleName);

    /// <summary>Writes the table whole; a failure (folder not writable, disk full) reaches the caller.</summary>
    public static void SaveAssetBundleData(string assetBundlePath, string assetBundleName) =>
        AssetUtil.WriteWhole(assetBundlePath + assetBundleName, Write(m_lisLocalAssetBundleData));

    /// <summary>Empties the table (tests, or a new bundle root).</summary>
    public static void Clear() => m_lisLocalAssetBundleData = new List<AssetBundleData>();

    internal static byte[] Write(IEnumerable<AssetBundleData> records)
    {
        using var stream = new MemoryStream();
        var settings = new XmlWriterSettings
        {
            Encoding = new System.Text.UTF8Encoding(false),
            Indent = true,
            IndentChars = "  ",
            NewLineChars = "\n",
        };
        using (var writer = XmlWriter.Create(stream, settings))
        {
            writer.WriteStartDocument();
            writer.WriteStartElement("ArrayOfAssetBundleData");
            writer.WriteAttributeString("xmlns", "xsi", null, InstanceNamespace);
            writer.WriteAttributeString("xmlns", "xsd", null, SchemaNamespace);
            foreach (var record in records)
            {
                writer.WriteStartElement("AssetBundleData");
                writer.WriteElementString("assetBundleName", record.assetBundleName ?? "");
                writer.WriteElementString("assetBundleManifest", record.assetBundleManifest ?? "");
                writer.WriteElementString("assetBundleHash", record.assetBundleHash ?? "");
                writer.WriteElementString("assetBundleDone", record.assetBundleDone ? "true" : "false");
                writer.WriteElementString("assetBundleManifestDone", record.assetBundleManifestDone ? "true" : "false");
                writer.WriteEndElement();
            }
            writer.WriteEndElement();
            writer.WriteEndDocument();
        }
        return stream.ToArray();
    }

    /// <summary>Reads records tolerantly: any child order, unknown elements skipped, missing ones at their initial value, "1"/"0" for flags.</summary>
    internal static List<AssetBundleData> Read(byte[] xml)
    {
        XDocument document;
        using (var reader = XmlReader.Create(new MemoryStream(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            document = XDocument.Load(reader);
        var records = new List<AssetBundleData>();
        foreach (var element in document.Root?.Elements().Where(e => e.Name.LocalName == "AssetBundleData") ?? [])
        {
            var record = new AssetBundleData();
            foreach (var field in element.Elements())
            {
                switch (field.Name.LocalName)
                {
                    case "assetBundleName": record.assetBundleName = field.Value; break;
                    case "assetBundleManifest": record.assetBundleManifest = field.Value; break;
                    case "assetBundleHash": record.assetBundleHash = field.Value; break;
                    case "assetBundleDone": record.assetBundleDone = Flag(field.Value); break;
                    case "assetBundleManifestDone": record.assetBundleManifestDone = Flag(field.Value); break;
                }
            }
            records.Add(record);
        }
        return records;
    }

    private static bool Flag(string text) => text.Trim() switch
    {
        "true" or "1" => true,
        "false" or "0" or "" => false,
        var other => throw new XmlException($"\"{other}\" is not a flag"),
    };
}

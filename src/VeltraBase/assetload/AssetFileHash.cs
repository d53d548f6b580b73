using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using VeltraBase.AssetLoad.VO;
using VeltraCommon.Util;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The process-wide table of the bundle versions on disk, kept as an XML file in the local bundle
/// folder. Main thread only. The file is written whole (a temporary file renamed over it), so a
/// failed write leaves the previous table in place. Beside each hash it keeps what the stored bundle
/// file was (length, write time, MD5), so a file changed on disk is noticed without reading every file
/// on every start; tables without these elements (older clients) still load.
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

    /// <summary>
    /// Sets the hash of every record of that name, or appends a new record. A changed hash drops what was recorded
    /// of the stored file, which described the version before (<see cref="SetStoredFile"/> records the new one).
    /// </summary>
    public static void SetAssetBundleData(string assetBundleName, string assetBundleHash)
    {
        var found = false;
        foreach (var record in m_lisLocalAssetBundleData)
        {
            if (record.assetBundleName != assetBundleName)
                continue;
            if (record.assetBundleHash != assetBundleHash)
                (record.assetBundleFileSize, record.assetBundleFileTime, record.assetBundleFileHash) = (-1, DateTime.MinValue, "");
            record.assetBundleHash = assetBundleHash;
            found = true;
        }
        if (!found)
            m_lisLocalAssetBundleData.Add(AssetBundleData.Of(assetBundleName, assetBundleHash));
    }

    /// <summary>
    /// Records, on every record of that name, the stored bundle file at <paramref name="filePath"/>: its length, write
    /// time and MD5. A missing file, or a <paramref name="fileHash"/> that is no digest (a code for an unreadable file), records nothing.
    /// </summary>
    public static void SetStoredFile(string assetBundleName, string filePath, string fileHash)
    {
        var file = new FileInfo(filePath);
        var (size, time) = file.Exists && fileHash?.Length == Md5ListFile.HashLength ? (file.Length, file.LastWriteTimeUtc) : (-1L, DateTime.MinValue);
        foreach (var record in m_lisLocalAssetBundleData.Where(r => r.assetBundleName == assetBundleName))
        {
            record.assetBundleFileSize = size;
            record.assetBundleFileTime = time;
            record.assetBundleFileHash = size < 0 ? "" : fileHash;
        }
    }

    /// <summary>
    /// Whether the file at <paramref name="filePath"/> is still the bundle file recorded for the name. The same length
    /// and write time answer at the cost of one look at the file; otherwise the file is read whole and its MD5 decides,
    /// against the recorded one or, for a record without one (an older client's), <paramref name="listedFileHash"/>
    /// (the MD5 list's digest of the file), and a match records the file's new length and time. Without either digest
    /// the file cannot be vouched for and is not current.
    /// </summary>
    public static bool IsStoredFileCurrent(string assetBundleName, string filePath, string listedFileHash = null)
    {
        var record = m_lisLocalAssetBundleData.FirstOrDefault(r => r.assetBundleName == assetBundleName);
        var file = new FileInfo(filePath);
        if (record == null || !file.Exists)
            return false;
        if (record.assetBundleFileSize == file.Length && record.assetBundleFileTime == file.LastWriteTimeUtc && record.assetBundleFileHash != "")
            return true;
        var known = record.assetBundleFileHash != "" ? record.assetBundleFileHash : listedFileHash;
        if (string.IsNullOrEmpty(known))
            return false;
        string actual;
        try
        {
            actual = Md5Digest.OfFile(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (actual != known)
            return false;
        SetStoredFile(assetBundleName, filePath, actual);
        return true;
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
                if (record.assetBundleFileHash != "")
                {
                    writer.WriteElementString("assetBundleFileSize", XmlConvert.ToString(record.assetBundleFileSize));
                    writer.WriteElementString("assetBundleFileTime", XmlConvert.ToString(record.assetBundleFileTime, XmlDateTimeSerializationMode.Utc));
                    writer.WriteElementString("assetBundleFileHash", record.assetBundleFileHash);
                }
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
                    case "assetBundleFileSize": record.assetBundleFileSize = long.TryParse(field.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var size) ? size : -1; break;
                    case "assetBundleFileTime": record.assetBundleFileTime = Time(field.Value); break;
                    case "assetBundleFileHash": record.assetBundleFileHash = field.Value; break;
                }
            }
            records.Add(record);
        }
        return records;
    }

    // A damaged time only costs that bundle a digest check.
    private static DateTime Time(string text)
    {
        try { return XmlConvert.ToDateTime(text, XmlDateTimeSerializationMode.Utc); }
        catch (FormatException) { return DateTime.MinValue; }
    }

    private static bool Flag(string text) => text.Trim() switch
    {
        "true" or "1" => true,
        "false" or "0" or "" => false,
        var other => throw new XmlException($"\"{other}\" is not a flag"),
    };
}

/*
 * Encodes each record with XConvert.ToByte and joins the results with no separator or padding
 * between them; a null result counts as no bytes.
 */
namespace VeltraCommon.Util;

/// <summary>Bodies built from records for the senders: one record, or several concatenated in order.</summary>
internal static class RecordBytes
{
    public static byte[] Of(object record) => XConvert.ToByte(record) ?? Array.Empty<byte>();

    public static byte[] Of(IReadOnlyList<object> records)
    {
        if (records == null || records.Count == 0) return Array.Empty<byte>();
        if (records.Count == 1) return Of(records[0]);
        var parts = new byte[records.Count][];
        int total = 0;
        // Encode first and add up the lengths, so that the body can be allocated once at its exact
        // size.
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = Of(records[i]);
            total += parts[i].Length;
        }
        var body = new byte[total];
        int pos = 0;
        foreach (var part in parts)
        {
            part.CopyTo(body, pos);
            pos += part.Length;
        }
        return body;
    }
}

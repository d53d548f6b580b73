using VeltraCommon.Util;

namespace GameProtocol;

/// <summary>Encodes a record into a body with its type stamped, and decodes a body back.</summary>
public static class Messages
{
    private static readonly LogicDataPack TypeStamp = new();

    public static byte[] Encode(object record, int iMsgType)
    {
        byte[] body = XConvert.ToByte(record) ?? Array.Empty<byte>();
        TypeStamp.Pack(body, iMsgType);
        return body;
    }

    /// <summary>The record of a body, or null when the body is shorter than the record's layout.</summary>
    public static T? Decode<T>(byte[] body) where T : class, new()
    {
        if (body == null || body.Length < Size<T>.Bytes) return null;
        return XConvert.ToObject<T>(body);
    }

    public static int TypeOf(byte[] body) => TypeStamp.UnPack(body);

    private static class Size<T> where T : new()
    {
        public static readonly int Bytes = XConvert.GetObjectSize<T>();
    }
}

namespace VeltraCommon.Util;

/// <summary>
/// Binary record codec: plain classes with public fields, laid out like C structures
/// (little-endian, natural alignment limited by the class's packing, fixed-size strings and arrays).
/// </summary>
public static class XConvert
{
    /// <summary>The encoded record, or null when nothing was written. Failures are logged, never raised.</summary>
    public static byte[] ToByte(object o)
    {
        if (o == null) return null;
        var codec = RecordCodecBuilder.Get(o.GetType());
        if (codec.TypeError != null)
        {
            Debugger.Log(codec.TypeError);
            return null;
        }
        var buffer = new byte[codec.EncodedSize];
        int end = codec.Write(o, buffer, 0);
        if (end == 0) return null;
        int size = CodecPrimitives.AlignUp(end, codec.Alignment);
        if (size != buffer.Length) Array.Resize(ref buffer, size);
        return buffer;
    }

    public static object ToObject(Type t, byte[] buffer)
    {
        int offset = 0;
        return ToObject(t, buffer, ref offset);
    }

    /// <summary>Decodes a record at <paramref name="unAlignOffset"/> and advances it past the record's encoded size.</summary>
    public static object ToObject(Type t, byte[] buffer, ref int unAlignOffset)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(buffer);
        var codec = RecordCodecBuilder.Get(t);
        if (codec.TypeError != null) throw new XConvertException(codec.TypeError);
        if (unAlignOffset < 0 || buffer.Length - unAlignOffset < codec.LaidOutSize)
        {
            throw new XConvertException(codec.Name + " buffer too short: " + codec.LaidOutSize + " bytes needed at offset "
                + unAlignOffset + ", buffer has " + buffer.Length);
        }
        object record = codec.Create();
        codec.Read(record, buffer, unAlignOffset);
        unAlignOffset += codec.EncodedSize;
        return record;
    }

    public static T ToObject<T>(byte[] buffer) => (T)ToObject(typeof(T), buffer);

    public static T ToObject<T>(byte[] buffer, ref int unAlignOffset) => (T)ToObject(typeof(T), buffer, ref unAlignOffset);

    public static int GetObjectSize<T>() where T : new() => ToByte(new T())?.Length ?? 0;

    /// <summary><paramref name="str"/> up to its first U+0000.</summary>
    public static string ByteArray2Str(string str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        int end = str.IndexOf('\0');
        return end < 0 ? str : str[..end];
    }
}

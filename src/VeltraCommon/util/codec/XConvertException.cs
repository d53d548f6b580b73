namespace VeltraCommon.Util;

/// <summary>A record that cannot be decoded: wrong layout, array length or a buffer too short.</summary>
public class XConvertException : Exception
{
    public XConvertException(string message) : base(message)
    {
    }
}

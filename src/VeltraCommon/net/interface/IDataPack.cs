namespace VeltraCommon.Net.Interface;

/// <summary>Packet framer: puts the header in front of outgoing bodies and cuts the incoming stream into bodies.</summary>
public interface IDataPack
{
    byte[] Pack(byte[] data, bool bEncrypt);

    /// <summary>Feeds the first <paramref name="iLen"/> bytes; the number of bodies waiting, or -1 on a framing error.</summary>
    int PushData(byte[] data, int iLen);

    byte[] GetData();

    /// <summary>A fresh framer of the same kind, with no pending bytes (used when the connection changes).</summary>
    IDataPack CreateNew() => (IDataPack)Activator.CreateInstance(GetType());
}

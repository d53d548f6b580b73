namespace VeltraCommon.Net.Interface;

/// <summary>Supplied by the game logic: where the message type sits inside a body.</summary>
public interface ILogicDataPack
{
    /// <summary>Writes the message type into the body, in place.</summary>
    void Pack(byte[] pData, int iMsgType);

    int UnPack(byte[] pData);

    /// <summary>A fresh instance of the same kind (used when the connection changes).</summary>
    ILogicDataPack CreateNew() => (ILogicDataPack)Activator.CreateInstance(GetType());
}

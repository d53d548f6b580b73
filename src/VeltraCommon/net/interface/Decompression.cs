namespace VeltraCommon.Net.Interface;

/// <summary>One received message as a dispatcher hands it out.</summary>
public class Decompression
{
    public int iMsgType;
    public byte[] pMsg;
    public int iLen;

    public Decompression(int iMsgType, byte[] pMsg, int iLen)
    {
        this.iMsgType = iMsgType;
        this.pMsg = pMsg;
        this.iLen = iLen;
    }
}

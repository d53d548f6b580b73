namespace VeltraCommon.Net.Interface;

/// <summary>Details of a failure or a close, carried by a status notice.</summary>
public class SocketDetailInfo
{
    public string errorContent;
    public int reqType;
    public string reqHttpStatus;

    public SocketDetailInfo(string content, int reqType, string reqHttpStatus)
    {
        errorContent = "";
        this.reqHttpStatus = "";
        errorContent = content;
        this.reqType = reqType;
        this.reqHttpStatus = reqHttpStatus;
    }
}

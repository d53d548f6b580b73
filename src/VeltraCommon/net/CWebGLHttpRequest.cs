namespace VeltraCommon.Net;

/// <summary>The request record of the web build: each try runs on a <see cref="CWebGLHttp"/>.</summary>
public class CWebGLHttpRequest : CHttpRequest
{
    public CWebGLHttpRequest(string url, string url2, string url3, string msg, long lRequestID, int iMsgType, string otherData, int iDelayMaxTime,
        int iTryConnectMaxCount)
        : base(url, url2, url3, msg, lRequestID, iMsgType, otherData, iDelayMaxTime, iTryConnectMaxCount)
    {
    }

    public override CSimpleHttp CreateSimpleHttp(int iMsgType) => new CWebGLHttp(iMsgType);
}

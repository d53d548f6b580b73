namespace VeltraCommon.Net;

/// <summary>The HTTP dispatcher of the web build: its requests run on the engine's web requests.</summary>
public class WebGLHttpDispatcher : HttpDispatcher
{
    public override CHttpRequest CreateHttpRequest(string url, string url2, string url3, string msg, long lRequestID, int iMsgType, string otherData,
        int iDelayMaxTime, int iTryConnectMaxCount) =>
        new CWebGLHttpRequest(url, url2, url3, msg, lRequestID, iMsgType, otherData, iDelayMaxTime, iTryConnectMaxCount);
}

using System.Globalization;
using VeltraCommon.Net.Interface;
using VeltraCommon.Util;

namespace VeltraCommon.Net;

/// <summary>
/// The request pump: at most every 30 ms of real time it starts the oldest queued request, delivers an
/// answer, schedules a retry of a failed try, or escalates the request to its next route.
/// </summary>
public partial class HttpDispatcher
{
    private const float RetryDelaySeconds = 1f;

    protected override void OnUpdate()
    {
        if (!m_bStarListener)
            return;
        var now = NowMilliseconds();
        if (now - m_lastListenerRequest <= m_iInteral)
            return;
        ListenerRequest();
        m_lastListenerRequest = now;
    }

    /// <summary>One pump run over the active request.</summary>
    internal void ListenerRequest()
    {
        if (m_bLock)
            return;
        if (m_lisHttpReq.Count == 0)
        {
            if (m_readyHttpReq.Count == 0)
                return;
            var next = m_readyHttpReq[0];
            m_readyHttpReq.RemoveAt(0);
            m_lisHttpReq.Add(next);
            // Only a newly active request starts the proxy list again, so the escalation of one request ends.
            index_CurUsedProxpIp = 0;
            if (!StartTry(next, next.Send))
                return;
        }
        var request = m_lisHttpReq[0];
        var client = request.m_cSimpleHttp;
        var done = client is { IsDone: true };
        var failed = done && client.Error != null;
        if (done && !failed)
        {
            Answer(request);
            return;
        }
        var budgetLeft = request.m_iAlreadyTryConnect <= request.m_iTryConnectMaxCount;
        if (failed && !budgetLeft)
            Escalate(request, timedOut: false);
        else if (request.IsTimeOut())
            Escalate(request, timedOut: true);
        else if (failed && request_ReSend == null)
            ScheduleRetry(request);
    }

    /// <summary>The scheduled retry: sends the request again on its current route, if it is still the active one.</summary>
    internal void StartReSend()
    {
        var request = request_ReSend;
        request_ReSend = null;
        // A retry never outlives its try, and a frozen pump starts nothing: an unlocked pump schedules it again.
        if (request == null || m_bLock || m_lisHttpReq.Count == 0 || !ReferenceEquals(m_lisHttpReq[0], request))
            return;
        Debugger.Log("HttpDispatcher StartReSend Num=" + (request.m_iAlreadyTryConnect + 1) + " ReqMsgType=" + Tools.IntTo0xStr(request.GetMsgType())
            + "," + request.GetUrl_Prefix() + " ," + Now());
        StartTry(request, request.Send);
    }

    private void ScheduleRetry(CHttpRequest request)
    {
        request_ReSend = request;
        Debugger.Log("HttpDispatcher " + RetryDelaySeconds.ToString(CultureInfo.InvariantCulture) + "s Num=" + (request.m_iAlreadyTryConnect + 1)
            + " ReSend ReqMsgType=" + Tools.IntTo0xStr(request.GetMsgType()) + "," + request.GetUrl_Prefix() + " ," + Now());
        CancelCall(nameof(StartReSend));
        CallLater(nameof(StartReSend), RetryDelaySeconds);
    }

    private void CancelRetry()
    {
        request_ReSend = null;
        CancelCall(nameof(StartReSend));
    }

    /// <summary>The next route after the current one failed for good or timed out: backup URL, HTTP DNS, proxies, then give up.</summary>
    private void Escalate(CHttpRequest request, bool timedOut)
    {
        CancelRetry();
        var backupOpen = request.NeedReSend();
        var dnsTry = !request.NeedDplusReSend();
        if (backupOpen && !dnsTry)
        {
            request.ProxyInfo = null;
            StartTry(request, request.ReSend);
        }
        else if (!dnsTry)
        {
            request.ProxyInfo = null;
            var address = GetDplusIp(HostOf(request.GetURL()));
            StartTry(request, () => request.DplusSend(address));
        }
        else if (backupOpen)
        {
            request.ProxyInfo = null;
            var address = GetDplusIp(HostOf(request.GetURL2()));
            StartTry(request, () => request.DplusReSend(address));
        }
        else if (m_strIntranetURL.Length >= 5 && m_vcProxyInfo != null && index_CurUsedProxpIp < m_vcProxyInfo.Count)
        {
            request.ProxyInfo = m_vcProxyInfo[index_CurUsedProxpIp++];
            StartTry(request, request.ProxySend);
        }
        else
        {
            GiveUp(request, timedOut, timedOut ? "0" : request.GetError());
        }
    }

    private void GiveUp(CHttpRequest request, bool timedOut, string reqHttpStatus)
    {
        CancelRetry();
        if (timedOut)
            request.CancelRequest();
        m_lisHttpReq.Remove(request);
        ResetLastRoute();
        RaiseDetail(SocketStatusInfo.SOCKET_NOT_LINK,
            (timedOut ? "HttpDispatcher connect timeout," : "HttpDispatcher connect fail,") + request.GetUrl_Prefix(), request.GetMsgType(),
            reqHttpStatus);
    }

    /// <summary>
    /// Starts a try; a try that cannot even start ends the request as failed (reported like any failure)
    /// rather than throwing out of the frame update. False when the request was given up.
    /// </summary>
    private bool StartTry(CHttpRequest request, Action start)
    {
        try
        {
            start();
            return true;
        }
        catch (Exception e)
        {
            Debugger.LogError("HttpDispatcher try of " + Tools.IntTo0xStr(request.GetMsgType()) + " did not start: " + e.Message);
            GiveUp(request, timedOut: false, e.Message);
            return false;
        }
    }

    /// <summary>Keeps the route as the last one, then unpacks and decrypts the body into a received message.</summary>
    private void Answer(CHttpRequest request)
    {
        CancelRetry();
        m_bLastReqUseBakURL = request.UseRetry();
        m_bLastReqUseDplus = request.UseDplus();
        m_strLastReqDplusIP = request.GetDplusIP();
        m_strLastReqDplusHost = HostOf(request.UseRetry() ? request.GetURL2() : request.GetURL());
        m_pLastProxyInfo = request.ProxyInfo;
        m_lisHttpReq.Remove(request);

        var prefix = request.GetUrl_Prefix();
        var type = request.GetMsgType();
        var text = request.GetResMsg();
        if (string.IsNullOrEmpty(text))
        {
            RaiseDetail(SocketStatusInfo.SOCKET_ERROR, "HttpDispatcher Data is empty," + prefix, type, "0");
            return;
        }
        var plain = Decode(text.Trim());
        if (plain == null)
        {
            RaiseDetail(SocketStatusInfo.SOCKET_ERROR, "HttpDispatcher invalid data," + prefix, type, "0");
            return;
        }
        m_inbox.Receive(new Decompression(type, plain, plain.Length));
    }

    /// <summary>
    /// The message bytes of an answer body, or null when it is not hexadecimal, unpacks to nothing or does not
    /// decrypt: a body the packer would read with guessed digits is never delivered as a message.
    /// </summary>
    private byte[] Decode(string text)
    {
        if (text.Length == 0 || !text.All(char.IsAsciiHexDigit))
            return null;
        try
        {
            var bytes = m_httpDataPack.UnPack(text);
            if (bytes == null || bytes.Length == 0)
                return null;
            return m_aesDec.Decrypt(bytes);
        }
        catch (Exception e)
        {
            Debugger.Log("HttpDispatcher answer does not decode: " + e.Message);
            return null;
        }
    }

    private static string Now() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

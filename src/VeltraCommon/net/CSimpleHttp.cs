using System.Net;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.VO;

namespace VeltraCommon.Net;

/// <summary>
/// One HTTP exchange for one request: a GET or a form-encoded POST, the whole body kept, and an
/// error text when anything goes wrong. Four transports share the fields and the result rules:
/// <see cref="SyncVisit"/> (hand-written HTTP/1.1 over a raw TCP connection), <see cref="SyncVisit3"/>
/// (the platform web request; <see cref="AsyncVisit"/> runs it on a worker thread),
/// <see cref="SyncVisit4"/> (the platform HTTP client) and <see cref="SyncVisit2"/> (a plain GET).
/// Every transport follows only 302, at most <see cref="HttpLimits.MaxRedirects"/> times, and bounds
/// its reads by <see cref="HttpLimits"/>.
/// </summary>
public partial class CSimpleHttp
{
    private const string ErrorPrefix = "CSimpleHttp Exception: ";
    private const string ReceiveTimeOutText = "CSimpleHttp receive TimeOut";

    public ConnectionType Connection = ConnectionType.GET;
    public string Host;
    public Encoding Encoding = Encoding.UTF8;
    public string PostData;
    public bool KeepAlive;
    public int StatusCode;
    public string DplusIP;
    public ProxyInfo Proxy;
    protected TcpClient m_sTcpClient;
    protected HttpClient m_sHttpClient;
    protected HttpResponseMessage m_sHttpResponseMessage;
    protected byte[] m_sBytes;
    protected volatile string m_strError;
    public WebHeaderCollection responseHeaders = new();
    protected volatile bool m_bIsDone;
    protected volatile bool m_bCancelAsync;
    protected int m_iConnectTimeOut = 3;
    protected int m_iMsgType;

    private CancellationTokenSource _cancel = new();

    public CSimpleHttp(int msgType)
    {
        m_iMsgType = msgType;
    }

    public byte[] Bytes => m_sBytes;

    public string Error => m_strError;

    public bool IsDone => m_bIsDone;

    /// <summary>Connect time-out of the raw-socket transport, in seconds.</summary>
    public int ConnectTimeOut
    {
        get => m_iConnectTimeOut;
        set => m_iConnectTimeOut = value;
    }

    /// <summary>How long an exchange may wait for its whole response once the request is sent, in milliseconds.</summary>
    public int ReadTimeOutMs { get; set; } = HttpLimits.ReadTimeOutMs;

    public int MsgType => m_iMsgType;

    /// <summary>The body decoded with <see cref="Encoding"/>, or null without a body.</summary>
    public string Text
    {
        get
        {
            var bytes = m_sBytes;
            Debugger.Log("CSimpleHttp byte len:" + (bytes?.Length ?? 0));
            return bytes == null ? null : Encoding.GetString(bytes);
        }
    }

    /// <summary>Runs <see cref="SyncVisit3"/> on a worker thread and returns at once.</summary>
    public virtual void AsyncVisit(string url)
    {
        // Cleared before the worker starts, so that a cancel arriving while it starts is kept.
        m_bCancelAsync = false;
        if (_cancel.IsCancellationRequested)
            _cancel = new CancellationTokenSource();
        Task.Factory.StartNew(() => SyncVisit3(url), CancellationToken.None,
            TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Stops the exchange: one not yet begun fails at its start, a running one is cut off.</summary>
    public void CancelRequest()
    {
        m_bCancelAsync = true;
        _cancel.Cancel();
        var client = m_sTcpClient;
        m_sTcpClient = null;
        client?.Close();
    }

    /// <summary>The outcome of one request and response, before redirects and status are judged.</summary>
    private readonly record struct Hop(int Status, byte[] Body, string Location);

    /// <summary>
    /// The frame every transport shares: the cancel test, the reset of the results, following 302s
    /// through <see cref="HttpRedirect"/>, judging the status, and turning any failure into the error text.
    /// </summary>
    private byte[] Visit(string url, string cancelText, string statusText, Func<string, Hop> exchange)
    {
        try
        {
            ThrowIfCancelled(cancelText);
            m_bIsDone = false;
            m_strError = null;
            for (var hops = 0; ; hops++)
            {
                var hop = exchange(url);
                // A cancel may end a read as if the peer had closed: what came back then is not the answer.
                ThrowIfCancelled(cancelText);
                if (hop.Location == null)
                {
                    if (hop.Status < 200 || hop.Status >= 300)
                        throw new HttpRequestException(statusText + hop.Status + "url:" + url);
                    m_sBytes = hop.Body;
                    m_bIsDone = true;
                    return m_sBytes;
                }
                var next = HttpRedirect.Next(url, hop.Location, hops);
                if (!HttpRedirect.SameHost(url, next))
                    DplusIP = null;
                url = next;
            }
        }
        catch (Exception e)
        {
            m_strError = ErrorPrefix + (m_bCancelAsync ? cancelText : e.Message);
            Debugger.LogError(m_strError);
            m_bIsDone = true;
            return m_sBytes;
        }
    }

    /// <summary>One deadline of <see cref="ReadTimeOutMs"/> for a whole exchange once connected, headers and body; a cancel ends it too.</summary>
    private CancellationTokenSource StartDeadline()
    {
        var deadline = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        deadline.CancelAfter(ReadTimeOutMs);
        return deadline;
    }

    /// <summary>True when a failure came from the deadline running out rather than from a cancel.</summary>
    private bool TimedOut(CancellationTokenSource deadline) => deadline.IsCancellationRequested && !m_bCancelAsync;

    private void ThrowIfCancelled(string cancelText)
    {
        if (m_bCancelAsync)
            throw new OperationCanceledException(cancelText);
    }

    private static bool IsPost(ConnectionType connection, string postData) => connection == ConnectionType.POST && postData != null;
}

namespace VeltraCommon.Net;

/// <summary>
/// One outgoing HTTP message: its server URLs, packed text, retry budget and time-out.
/// </summary>
public class CHttpRequest
{
    /// <summary>
    /// Selects the query key of request URLs: "s" when true (the payload is encrypted), "v" when false.
    /// The crypto bridge sets it; volatile so that any thread may write it.
    /// </summary>
    public static volatile bool m_bUseAes = true;
}

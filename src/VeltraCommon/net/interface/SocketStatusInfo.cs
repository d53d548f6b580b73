/*
 * Carries one connection notice as a kind, for which the constants supply texts, and an untyped
 * content that a reader must test before use.
 */
namespace VeltraCommon.Net.Interface;

/// <summary>One connection notice: its kind and a text or a <see cref="SocketDetailInfo"/>.</summary>
public class SocketStatusInfo
{
    public const string SOCKET_NOT_LINK = "socketNotLink";
    public const string SOCKET_LINK_SUCCESS = "socketLinkSuccess";
    public const string SOCKET_ERROR = "socketError";
    public const string SUCCESS_D_PLUS = "successDPlus";
    public const string SOCKET_PROXY = "socketProxy";
    public const string SOCKET_PROXY_NOT_LINK = "socketProxyNotLink";
    public const string SOCKET_NORMAL = "socketNormal";
    public const string SOCKET_CLOSE = "socketClose";

    public string m_strMsgType;
    public object m_content;

    public SocketStatusInfo(string strMsgType, object content)
    {
        m_strMsgType = strMsgType;
        m_content = content;
    }

    /// <summary>
    /// Failure details print as their error text instead of their type name; a null content leaves
    /// nothing after the space.
    /// </summary>
    public override string ToString() => m_strMsgType + " " + (m_content is SocketDetailInfo detail ? detail.errorContent : m_content);
}

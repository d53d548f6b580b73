/*
 * Builds the request for a tunnel and remembers whether a reply granted it; sending and receiving
 * are left to the caller. The target must be set before the request is built, and Init forgets an
 * earlier success.
 */
using System.Text;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net.Proxy;

/// <summary>HTTP CONNECT handshake: asks the proxy for a tunnel and judges its reply.</summary>
public class HttpProxy : IProxy
{
    private const string Established = "HTTP/1.0 200 Connection established";

    public string aimIp;
    public int aimPort;
    public bool m_bSuccess;

    public void Init() => m_bSuccess = false;

    public void SetConnectInfo(string ip, int iPort)
    {
        aimIp = ip;
        aimPort = iPort;
    }

    public byte[] SendConnectInfo()
    {
        string text = "CONNECT " + aimIp + ":" + aimPort + " HTTP/1.1\r\n\r\n";
        Debugger.Log("HttpProxy aimResult:" + text);
        return Encoding.UTF8.GetBytes(text);
    }

    public int JudgeConnectInfoSuccess(byte[] data)
    {
        string text = data == null ? "" : Encoding.UTF8.GetString(data);
        Debugger.Log("HttpProxy receiveStr:" + text);
        // Tested before the text, so once the tunnel is open, later data gives 2 whatever it
        // holds.
        if (m_bSuccess) return 2;
        if (!text.Contains(Established, StringComparison.Ordinal)) return 0;
        m_bSuccess = true;
        return 1;
    }

    public int GetConnectStatus() => m_bSuccess ? 2 : 0;
}

namespace VeltraCommon.VO;

/// <summary>One proxy server, filled by the game logic.</summary>
public class ProxyInfo
{
    /// <summary>Host name or address text; the address that is connected to.</summary>
    public string szProxyIp;

    /// <summary>Numeric form of the address, for the game logic's own use.</summary>
    public int iProxyIp;

    public int iProxyPort;

    /// <summary>For the game logic's own use.</summary>
    public int iState;
}

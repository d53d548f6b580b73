namespace Game_Logic.VeltraBase.Launcher.Profiles;

/// <summary>The backup DNS interfaces of the fixed section "bak_dns_info".</summary>
public class DNSInfo
{
    public string m_strDNSMainInterface;
    public string m_strDNSMainInterfaceBak;
}

namespace VeltraCommon.Net;

/// <summary>The answer of the JSON resolver; other members of the answer are ignored.</summary>
public class DNSData
{
    public List<DNSDataAnswer> Answer;
}

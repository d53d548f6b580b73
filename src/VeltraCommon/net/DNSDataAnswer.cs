namespace VeltraCommon.Net;

/// <summary>One record of a JSON resolver answer.</summary>
public class DNSDataAnswer
{
    /// <summary>Owner name of the record.</summary>
    public string name;

    /// <summary>Record type; 1 is an IPv4 address record.</summary>
    public int type;

    /// <summary>The record data: the address text.</summary>
    public string data;
}

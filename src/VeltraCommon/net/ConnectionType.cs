namespace VeltraCommon.Net;

/// <summary>HTTP method of a request.</summary>
public enum ConnectionType
{
    GET = 0,
    POST = 1,
}

/*
 * Turns a host into the address and address family to connect with, using a caller-supplied hook
 * when there is one.
 */
using System.Net.Sockets;

namespace VeltraCommon.Net;

/// <summary>Reads an address-family hook's answer: address "&amp;" family, "ipv6" selecting IPv6.</summary>
internal static class AddressFamilyHook
{
    public static (string Address, AddressFamily Family) Resolve(Func<string, string> hook, string host)
    {
        // Without a hook the host passes through unchanged as IPv4.
        if (hook == null) return (host, AddressFamily.InterNetwork);
        string answer = hook(host);
        string[] parts = answer?.Split('&');
        if (parts == null || parts.Length < 2) throw new FormatException("address hook answer '" + answer + "' for " + host + " has no '&'");
        // The match is exact and later pieces are ignored: "a&ipv6&b" gives "a" with IPv6,
        // "a&IPV6" gives IPv4.
        return (parts[0], parts[1] == "ipv6" ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork);
    }
}

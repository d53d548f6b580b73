using System.Collections;
using System.Net.Sockets;
using Veltra.Engine.App;
using Veltra.Engine.Web;
using VeltraCommon.Net.HttpImpl;
using VeltraCommon.Net.Interface;

namespace VeltraCommon.Net;

/// <summary>
/// HTTP DNS: addresses of the game servers' hosts learnt over HTTP (a JSON DNS-over-HTTPS resolver and an
/// encrypted HTTP DNS resolver) or handed in by the game logic, kept for the whole process, and the link
/// check that reports the connection once the resolvers had their chance. The tables are shared by every
/// dispatcher of the process; the game logic reaches them through the members of any dispatcher.
/// </summary>
public partial class HttpDispatcher
{
    /// <summary>Answer parts shorter than this are not addresses (the resolvers pad with short fields).</summary>
    private const int MinimumAddressLength = 9;

    /// <summary>Answers shorter than this carry nothing.</summary>
    private const int MinimumAnswerLength = 8;

    public static readonly Dictionary<string, List<string>> m_dicDefaultDPlusIPS = new();
    public static readonly Dictionary<string, List<string>> m_dic8888DPlusIPS = new();
    public static readonly Dictionary<string, List<string>> m_dic119292929DPlusIPS = new();

    public void SetUseDPlus(bool bUseDPlus, bool bUse8888DPlus, bool bUse119292929DPlus)
    {
        m_bUseDPlus = bUseDPlus;
        m_bUse8888DPlus = bUse8888DPlus;
        m_bUse119292929DPlus = bUse119292929DPlus;
    }

    public void SetDPlusIP(Dictionary<string, string> dicDPlusIP)
    {
        if (dicDPlusIP == null)
            return;
        foreach (var (host, address) in dicDPlusIP)
            AddDefaultDPlusIP(host, address);
    }

    public void AddDefaultDPlusIP(string host, string ip) => AddAddress(m_dicDefaultDPlusIPS, "AddDefaultDPlusIP ", host, ip);

    public void Add8888DPlusIP(string host, string ip) => AddAddress(m_dic8888DPlusIPS, "Add8888DPlusIP ", host, ip);

    public void Add119292929DPlusIP(string host, string ip) => AddAddress(m_dic119292929DPlusIPS, "Add119292929DPlusIP ", host, ip);

    /// <summary>
    /// An address for the host: from the first table (JSON, encrypted, default) with a non-empty list for
    /// it, picked by a generator seeded with the current second; null when no table knows the host.
    /// </summary>
    public string GetDplusIp(string host)
    {
        if (host == null)
            return null;
        foreach (var (table, label) in new[] { (m_dic8888DPlusIPS, "Get8888DplusIp "), (m_dic119292929DPlusIPS, "Get119292929DplusIp "),
                     (m_dicDefaultDPlusIPS, "GetDefaultDplusIp ") })
        {
            if (!table.TryGetValue(host, out var list) || list.Count == 0)
                continue;
            var address = list[new Random(DateTime.Now.Second).Next() % list.Count];
            Debugger.Log(label + host + "=" + address);
            return address;
        }
        return null;
    }

    /// <summary>Raises the link notice of this connection once, and drops the pending timed check.</summary>
    public void CheckDPlusLink()
    {
        if (!m_bSendLinkSuccess)
        {
            m_bSendLinkSuccess = true;
            RaiseStatus(SocketStatusInfo.SOCKET_LINK_SUCCESS, m_strURL);
        }
        CancelCall(nameof(CheckDPlusLink));
    }

    /// <summary>Asks the JSON resolver for the URL's host, across frames; ends with the link check.</summary>
    public IEnumerator Get8888DPlusIPArr(string strURL)
    {
        var host = HostOf(strURL);
        if (string.IsNullOrEmpty(host))
            yield break;
        if (!HasAddresses(m_dic8888DPlusIPS, host))
        {
            var url = "https://" + HttpDnsSettings.JsonResolverAddress + "/resolve?name=" + Uri.EscapeDataString(host) + "&type=A";
            Debugger.Log("Get8888DPlusIPArr urlreq = " + url);
            using var request = ResolverRequest(url);
            yield return request;
            var text = request.Text;
            if (request.Error != null)
                Debugger.Log("Get8888DPlusIPArr error = " + request.Error);
            else if (text.Length >= MinimumAnswerLength)
                ReadJsonAnswer(host, text);
            else
                Debugger.Log("Get8888DPlusIPArr text = " + text);
        }
        CheckDPlusLink();
    }

    /// <summary>Asks the encrypted resolver for the URL's host (the plain query when that fails), across frames; ends with the link check.</summary>
    public IEnumerator Get119292929DPlusIPArr(string strURL)
    {
        var host = HostOf(strURL);
        if (string.IsNullOrEmpty(host))
            yield break;
        var key = HttpDnsSettings.EncryptedResolverKey;
        var encryptedName = HasAddresses(m_dic119292929DPlusIPS, host) ? "" : DesEcbPKCS7Encrypt(key, host);
        if (encryptedName != "")
        {
            string answer = null;
            var url = "http://" + HttpDnsSettings.EncryptedResolverAddress + "/d?dn=" + encryptedName + "&id=24";
            Debugger.Log("Get119292929DPlusIPArr urlreq = " + url);
            using (var request = ResolverRequest(url))
            {
                yield return request;
                if (request.Error == null && request.Text.Length >= MinimumAnswerLength)
                    answer = DesEcbPKCS7Decrypt(request.Text, key);
            }
            if (answer == null)
            {
                var plainUrl = "http://" + HttpDnsSettings.EncryptedResolverAddress + "/d?dn=" + Uri.EscapeDataString(host) + ".";
                Debugger.Log("Get119292929DPlusIPArr urlreq = " + plainUrl);
                using var plain = ResolverRequest(plainUrl);
                yield return plain;
                if (plain.Error != null)
                    Debugger.Log("Get119292929DPlusIPArr error = " + plain.Error);
                else if (plain.Text.Length >= MinimumAnswerLength)
                    answer = plain.Text;
                else
                    Debugger.Log("Get119292929DPlusIPArr text = " + plain.Text);
            }
            if (!string.IsNullOrEmpty(answer))
            {
                Debugger.Log("Get119292929DPlusIPArr res = " + answer);
                foreach (var part in answer.Split(';'))
                {
                    if (part.Length >= MinimumAddressLength && IsAddress(part))
                        Add119292929DPlusIP(host, part);
                }
            }
        }
        CheckDPlusLink();
    }

    /// <summary>Forgets every learnt and handed-in address (the tables live for the process otherwise).</summary>
    internal static void ResetAddressTables()
    {
        m_dicDefaultDPlusIPS.Clear();
        m_dic8888DPlusIPS.Clear();
        m_dic119292929DPlusIPS.Clear();
    }

    /// <summary>The resolver runs of <c>Connect</c>, with the link check 2 seconds later (at once when no resolver is on).</summary>
    private void StartResolversAndLinkCheck()
    {
        var started = false;
        if (m_bUse8888DPlus)
        {
            StartRoutine(Get8888DPlusIPArr(m_strURL));
            StartRoutine(Get8888DPlusIPArr(m_strBakURL));
            started = true;
        }
        if (m_bUse119292929DPlus)
        {
            StartRoutine(Get119292929DPlusIPArr(m_strURL));
            StartRoutine(Get119292929DPlusIPArr(m_strBakURL));
            started = true;
        }
        if (!started)
        {
            CheckDPlusLink();
            return;
        }
        CancelCall(nameof(CheckDPlusLink));
        CallLater(nameof(CheckDPlusLink), 2f);
    }

    private void ReadJsonAnswer(string host, string text)
    {
        Debugger.Log("Get8888DPlusIPArr res = " + text);
        try
        {
            var answers = PlainJson.Deserialize<DNSData>(text)?.Answer ?? [];
            foreach (var entry in answers)
            {
                if (entry == null || entry.type != 1 || entry.name == null || entry.name == HttpDnsSettings.BlockingHostName
                    || entry.data == null || entry.data.Length < MinimumAddressLength || !IsAddress(entry.data))
                    continue;
                Add8888DPlusIP(host, entry.data);
            }
        }
        catch (FormatException e)
        {
            Debugger.Log("Get8888DPlusIPArr Exception = " + e.Message);
        }
    }

    private static WebRequest ResolverRequest(string url)
    {
        var request = WebRequest.Get(url);
        request.TimeoutSeconds = HttpDnsSettings.ResolverTimeoutSeconds;
        request.MaxBodyBytes = HttpDnsSettings.ResolverMaxAnswerBytes;
        request.CertificateCheck = VeltraWebCertificateDefault.Check;
        return request.Send();
    }

    private static bool HasAddresses(Dictionary<string, List<string>> table, string host) =>
        table.TryGetValue(host, out var list) && list.Count > 0;

    /// <summary>An IPv6 address, or an IPv4 address in its plain dotted form (not "123456789" or "1.2.3", which also parse).</summary>
    private static bool IsAddress(string text) =>
        System.Net.IPAddress.TryParse(text, out var address)
        && (address.AddressFamily == AddressFamily.InterNetworkV6 || address.ToString() == text);

    private static void AddAddress(Dictionary<string, List<string>> table, string label, string host, string ip)
    {
        Debugger.Log(label + host + "=" + ip);
        if (host == null || ip == null)
            return;
        if (!table.TryGetValue(host, out var list))
            table[host] = list = new List<string>();
        if (!list.Contains(ip))
            list.Add(ip);
    }
}

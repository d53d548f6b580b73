using System.Diagnostics;
using System.Text;

namespace Veltra.TestSupport;

/// <summary>
/// A real HTTP proxy (the Debian tinyproxy program) on a free loopback port with a generated config.
/// Tests call <c>Skip.If(!TinyProxy.IsInstalled, TinyProxy.NotInstalledReason)</c> before starting one.
/// </summary>
public sealed class TinyProxy : IDisposable
{
    public const string ProgramPath = "/usr/bin/tinyproxy";
    public const string NotInstalledReason = "tinyproxy is not installed (" + ProgramPath + ")";

    public static bool IsInstalled => File.Exists(ProgramPath);

    private readonly string _folder;
    private readonly Process _process;
    private readonly string? _basicAuth;

    public int Port { get; }
    public string Url => "http://127.0.0.1:" + Port;
    public string Host => "127.0.0.1";
    public string LogPath { get; }

    /// <summary>Starts the proxy and waits until it accepts connections.</summary>
    /// <param name="connectPorts">Ports CONNECT may tunnel to; none means any port.</param>
    public static TinyProxy Start(params int[] connectPorts) => new(connectPorts ?? Array.Empty<int>(), null);

    /// <summary>Starts a proxy that answers 407 unless the request carries these basic credentials.</summary>
    public static TinyProxy StartWithBasicAuth(string userName, string password) =>
        new(Array.Empty<int>(), userName + " " + password);

    private TinyProxy(int[] connectPorts, string? basicAuth)
    {
        _basicAuth = basicAuth;
        if (!IsInstalled) throw new InvalidOperationException(NotInstalledReason);
        _folder = Path.Combine(Path.GetTempPath(), "tinyproxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        LogPath = Path.Combine(_folder, "tinyproxy.log");
        _process = ChildProcess.StartOnFreePort(port => Launch(connectPorts, port), "tinyproxy", LogPath, out var listening);
        Port = listening;
    }

    private Process Launch(int[] connectPorts, int listenPort)
    {
        var config = new StringBuilder()
            .AppendLine("Port " + listenPort)
            .AppendLine("Listen 127.0.0.1")
            .AppendLine("Timeout 30")
            .AppendLine("MaxClients 64")
            .AppendLine("LogLevel Info")
            .AppendLine("LogFile \"" + LogPath + "\"")
            .AppendLine("Allow 127.0.0.1");
        foreach (var port in connectPorts) config.AppendLine("ConnectPort " + port);
        if (_basicAuth != null) config.AppendLine("BasicAuth " + _basicAuth);
        var configPath = Path.Combine(_folder, "tinyproxy.conf");
        File.WriteAllText(configPath, config.ToString());

        return ChildProcess.Launch(ProgramPath, "-d", "-c", configPath);
    }

    /// <summary>Request lines the proxy has logged so far, e.g. "GET http://127.0.0.1:5000/a HTTP/1.1".</summary>
    public IReadOnlyList<string> Requests()
    {
        if (!File.Exists(LogPath)) return Array.Empty<string>();
        using var stream = new FileStream(LogPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var requests = new List<string>();
        const string marker = "): ";
        while (reader.ReadLine() is { } line)
        {
            if (!line.Contains("Request (file descriptor")) continue;
            var at = line.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) requests.Add(line[(at + marker.Length)..]);
        }
        return requests;
    }

    public void Dispose()
    {
        ChildProcess.Stop(_process);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

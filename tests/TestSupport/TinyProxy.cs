using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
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
    private readonly string _basicAuth;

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

    private TinyProxy(int[] connectPorts, string basicAuth)
    {
        _basicAuth = basicAuth;
        if (!IsInstalled) throw new InvalidOperationException(NotInstalledReason);
        _folder = Path.Combine(Path.GetTempPath(), "tinyproxy-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        LogPath = Path.Combine(_folder, "tinyproxy.log");
        // The free port is picked before tinyproxy binds it, so another process may take it first:
        // tinyproxy then exits at once, and a fresh port is tried.
        for (var attempt = 1; ; attempt++)
        {
            Port = FreePort.Next();
            _process = Launch(connectPorts);
            try
            {
                WaitUntilListening(TimeSpan.FromSeconds(10));
                return;
            }
            catch (ProxyExitedException) when (attempt < 3)
            {
                _process.Dispose();
            }
        }
    }

    private Process Launch(int[] connectPorts)
    {
        var config = new StringBuilder()
            .AppendLine("Port " + Port)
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

        var start = new ProcessStartInfo(ProgramPath)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-d");
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(configPath);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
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

    private void WaitUntilListening(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (_process.HasExited)
                throw new ProxyExitedException("tinyproxy exited with code " + _process.ExitCode + "; see " + LogPath);
            try
            {
                using var probe = new TcpClient();
                probe.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        throw new TimeoutException("tinyproxy did not listen on port " + Port + " within " + limit);
    }

    public void Dispose()
    {
        ChildProcess.Stop(_process);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    private sealed class ProxyExitedException(string message) : InvalidOperationException(message);
}

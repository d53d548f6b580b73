using System.Diagnostics;
using System.Text;

namespace Veltra.TestSupport;

/// <summary>
/// A real HTTP/1.1 server (the Debian nginx program) on a free loopback port with a generated
/// configuration, serving a folder. Besides plain files with a Content-Length it offers:
/// "/chunked/NAME" (the file as a chunked body, or until close to an HTTP/1.0 client),
/// "/close/NAME" (the file delimited by the server's close), "/found/NAME" (a 302 to "/NAME") and
/// "/moved/NAME" (a 301 to "/NAME"). A request line longer than 1 KiB gets a 414.
/// Tests call <c>Skip.If(!NginxServer.IsInstalled, NginxServer.NotInstalledReason)</c> before starting one.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string ProgramPath = "/usr/sbin/nginx";
    public const string NotInstalledReason = "nginx is not installed (" + ProgramPath + ")";

    public static bool IsInstalled => File.Exists(ProgramPath);

    private readonly string _folder;
    private readonly Process _process;

    private readonly int _workers;
    private readonly bool _sendFile;

    private NginxServer(int workers, bool sendFile)
    {
        _workers = workers;
        _sendFile = sendFile;
        if (!IsInstalled) throw new InvalidOperationException(NotInstalledReason);
        _folder = Path.Combine(Path.GetTempPath(), "nginx-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(_folder, "www");
        Directory.CreateDirectory(Folder);
        var errorLog = Path.Combine(_folder, "error.log");
        _process = ChildProcess.StartOnFreePort(Launch, "nginx", errorLog, out var port);
        Port = port;
    }

    /// <summary>
    /// Starts one serving the folder. Tests take the default of one worker process; a benchmark may ask for
    /// several workers and sendfile, as a production configuration has them.
    /// </summary>
    public static NginxServer Start(int workers = 1, bool sendFile = false) => new(workers, sendFile);

    /// <summary>The served folder.</summary>
    public string Folder { get; }

    public int Port { get; }

    public string UrlOf(string path) => "http://127.0.0.1:" + Port + "/" + path.TrimStart('/');

    public void AddFile(string name, byte[] content) => File.WriteAllBytes(Path.Combine(Folder, name), content);

    private Process Launch(int port)
    {
        // A filter that never matches still takes the length off the answer, so nginx must chunk it or close.
        const string unknownLength = "sub_filter_types *; sub_filter '\\x01\\x02never' ''; sub_filter_once off;";
        var config = new StringBuilder()
            .AppendLine("daemon off;")
            .AppendLine("master_process " + (_workers > 1 ? "on" : "off") + ";")
            .AppendLine("worker_processes " + _workers + ";")
            .AppendLine("pid " + Path.Combine(_folder, "nginx.pid") + ";")
            .AppendLine("error_log " + Path.Combine(_folder, "error.log") + " warn;")
            .AppendLine("events { worker_connections 64; }")
            .AppendLine("http {")
            .AppendLine("  access_log " + Path.Combine(_folder, "access.log") + ";")
            .AppendLine("  client_body_temp_path " + Path.Combine(_folder, "body") + ";")
            .AppendLine("  proxy_temp_path " + Path.Combine(_folder, "proxy") + ";")
            .AppendLine("  fastcgi_temp_path " + Path.Combine(_folder, "fastcgi") + ";")
            .AppendLine("  uwsgi_temp_path " + Path.Combine(_folder, "uwsgi") + ";")
            .AppendLine("  scgi_temp_path " + Path.Combine(_folder, "scgi") + ";")
            .AppendLine("  large_client_header_buffers 2 1k;")
            .AppendLine("  default_type application/octet-stream;")
            .AppendLine("  sendfile " + (_sendFile ? "on" : "off") + ";")
            .AppendLine("  absolute_redirect off;")
            .AppendLine("  server {")
            .AppendLine("    listen 127.0.0.1:" + port + ";")
            .AppendLine("    root " + Folder + ";")
            .AppendLine("    location /chunked/ { alias " + Folder + "/; " + unknownLength + " }")
            .AppendLine("    location /close/ { alias " + Folder + "/; " + unknownLength + " chunked_transfer_encoding off; }")
            .AppendLine("    location /found/ { rewrite ^/found/(.*)$ /$1 redirect; }")
            .AppendLine("    location /moved/ { rewrite ^/moved/(.*)$ /$1 permanent; }")
            .AppendLine("  }")
            .AppendLine("}");
        var configPath = Path.Combine(_folder, "nginx.conf");
        File.WriteAllText(configPath, config.ToString());
        return ChildProcess.Launch(ProgramPath, "-p", _folder, "-c", configPath, "-e", Path.Combine(_folder, "error.log"));
    }

    public void Dispose()
    {
        // With several workers the master has children of its own; they go with it.
        if (_workers > 1)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        ChildProcess.Stop(_process);
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }
}

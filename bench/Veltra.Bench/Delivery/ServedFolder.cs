using Veltra.TestSupport;

namespace Veltra.Bench.Delivery;

/// <summary>
/// A folder served over HTTP on a free loopback port, by the in-process Kestrel file server or by a real
/// nginx the benchmark starts: the two servers every delivery figure is measured against.
/// </summary>
internal sealed class ServedFolder : IDisposable
{
    private readonly IDisposable _server;
    private readonly Func<string, string> _urlOf;

    private ServedFolder(string name, string folder, IDisposable server, Func<string, string> urlOf)
    {
        Name = name;
        Folder = folder;
        _server = server;
        _urlOf = urlOf;
    }

    public static ServedFolder InProcess(string folder)
    {
        var server = LoopbackFileServer.Start(folder);
        return new ServedFolder("in-process server", server.Folder, server, server.UrlOf);
    }

    /// <summary>nginx as a production configuration runs it: a worker process per core (up to four) and sendfile.</summary>
    public static ServedFolder Nginx()
    {
        var workers = Math.Min(4, Environment.ProcessorCount);
        var server = NginxServer.Start(workers, sendFile: true);
        return new ServedFolder($"nginx ({workers} workers, sendfile)", server.Folder, server, server.UrlOf);
    }

    /// <summary>Both servers, nginx first; without nginx installed only the in-process one, with a line saying so.</summary>
    public static IEnumerable<Func<string, ServedFolder>> Both()
    {
        if (NginxServer.IsInstalled)
            yield return _ => Nginx();
        else
            Console.WriteLine("nginx case left out: " + NginxServer.NotInstalledReason);
        yield return InProcess;
    }

    /// <summary>"in-process server" or "nginx (...)".</summary>
    public string Name { get; }

    public string Folder { get; }

    public string UrlOf(string relativePath) => _urlOf(relativePath);

    public void AddFile(string relativePath, byte[] content)
    {
        var path = Path.Combine(Folder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, content);
    }

    public void Dispose() => _server.Dispose();
}

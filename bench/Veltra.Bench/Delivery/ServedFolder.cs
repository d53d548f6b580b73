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
    /// <summary>
    /// nginx on a free loopback port: as the tests start it (one worker process, no sendfile), or with
    /// <paramref name="workers"/> worker processes and sendfile, as a production configuration runs it.
    /// </summary>
    public static ServedFolder Nginx(int workers = 1)
    {
        var server = workers > 1 ? NginxServer.Start(workers, sendFile: true) : NginxServer.Start();
        return new ServedFolder(workers > 1 ? $"nginx, {workers} workers and sendfile" : "nginx, 1 worker", server.Folder, server, server.UrlOf);
    }

    /// <summary>nginx in both configurations, then the in-process server; without nginx installed only the latter, with a line saying so.</summary>
    public static IEnumerable<Func<string, ServedFolder>> All()
    {
        if (NginxServer.IsInstalled)
        {
            yield return _ => Nginx();
            yield return _ => Nginx(Math.Min(4, Environment.ProcessorCount));
        }
        else
            Console.WriteLine("nginx cases left out: " + NginxServer.NotInstalledReason);
        yield return InProcess;
    }

    /// <summary>"in-process server", or nginx and its configuration.</summary>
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

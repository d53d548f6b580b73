using System.Reflection;
using System.Runtime.Loader;
using System.Security.Cryptography;
using System.Text;
using VeltraBase.AssetLoad;

namespace Veltra.Bench.Boot;

/// <summary>
/// The irreducible work of a warm boot, done directly: the file list and its signature fetched with a
/// pooled HttpClient, the three local bundles read and checked against the list's MD5 digests, and the
/// module image loaded into a fresh collectible load context whose entry point is called by reflection.
/// </summary>
internal sealed class DirectBoot
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) });

    private readonly byte[] _moduleImage;
    private readonly List<AssemblyLoadContext> _contexts = new();

    public DirectBoot(byte[] moduleImage) => _moduleImage = moduleImage;

    /// <summary>Synchronous throughout, so the module's entry point runs on the loop's main thread.</summary>
    public void Run(string remoteFolder, string localFolder)
    {
        var list = Http.GetByteArrayAsync(remoteFolder + "/" + ScriptSetLayout.FileListName).GetAwaiter().GetResult();
        var signature = Http.GetByteArrayAsync(remoteFolder + "/" + ScriptSetLayout.SignatureFileName).GetAwaiter().GetResult();
        if (signature.Length == 0)
            throw new InvalidOperationException("empty signature");
        var digests = Digests(list);
        foreach (var bundle in ScriptSetLayout.Bundles)
        {
            var digest = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(Path.Combine(localFolder, bundle))));
            if (!digests.TryGetValue(bundle, out var expected) || expected != digest)
                throw new InvalidOperationException(bundle + " differs from the file list");
        }
        var context = new AssemblyLoadContext("bench-direct-boot", isCollectible: true);
        _contexts.Add(context);
        var module = context.LoadFromStream(new MemoryStream(_moduleImage, writable: false));
        module.GetType("GameEntry", throwOnError: true)!
            .GetMethod("Start", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes)!
            .Invoke(null, null);
    }

    /// <summary>Lets the modules loaded so far be collected.</summary>
    public void UnloadAll()
    {
        foreach (var context in _contexts)
            context.Unload();
        _contexts.Clear();
    }

    private static Dictionary<string, string> Digests(byte[] list)
    {
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Encoding.UTF8.GetString(list).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var space = line.LastIndexOf(' ');
            if (space > 0)
                digests[line[..space]] = line[(space + 1)..];
        }
        return digests;
    }
}

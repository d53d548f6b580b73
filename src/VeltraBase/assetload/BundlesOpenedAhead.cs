using Veltra.Engine.Bundles;

namespace VeltraBase.AssetLoad;

/// <summary>
/// The bundles of the load list being opened and decoded on loading threads ahead of their turn, by path;
/// each is started once and forgotten when its turn has taken it. Main thread only.
/// </summary>
internal sealed class BundlesOpenedAhead
{
    private readonly Dictionary<string, Task<(Bundle Bundle, Dictionary<string, object> Assets)>> _byPath = new(StringComparer.Ordinal);

    /// <summary>The opening of <paramref name="path"/>, started with <paramref name="start"/> unless under way.</summary>
    public Task<(Bundle Bundle, Dictionary<string, object> Assets)> Start(string path, Func<Task<(Bundle Bundle, Dictionary<string, object> Assets)>> start)
    {
        if (!_byPath.TryGetValue(path, out var started))
            _byPath[path] = started = start();
        return started;
    }

    public void Forget(string path) => _byPath.Remove(path);
}

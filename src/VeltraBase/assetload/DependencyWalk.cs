using Veltra.Engine.Bundles;
using Veltra.Engine.Logging;

namespace VeltraBase.AssetLoad;

/// <summary>
/// One pass over a manifest's dependency graph: each bundle is visited once, after the bundles it needs.
/// The graph comes from a download, so a cycle is logged and broken rather than followed, and the walk
/// keeps its own stack: a deep chain costs time in proportion to its length, not stack frames.
/// </summary>
internal sealed class DependencyWalk
{
    private readonly BundleManifest _manifest;
    private readonly bool _followDependencies;
    private readonly HashSet<string> _visited = new(StringComparer.Ordinal);

    public DependencyWalk(BundleManifest manifest, bool followDependencies)
    {
        _manifest = manifest;
        _followDependencies = followDependencies;
    }

    /// <summary>Visits <paramref name="root"/> and, first, what it needs, skipping what this pass has seen.</summary>
    public void Visit(string root, Action<string> visit)
    {
        if (root == null || _visited.Contains(root))
            return;
        var onPath = new HashSet<string>(StringComparer.Ordinal) { root };
        var stack = new Stack<(string Name, string[] Needs, int Next)>();
        stack.Push((root, Needs(root), 0));
        while (stack.Count > 0)
        {
            var (name, needs, next) = stack.Pop();
            if (next < needs.Length)
            {
                stack.Push((name, needs, next + 1));
                var need = needs[next];
                if (onPath.Contains(need))
                    Log.Warning("AssetBundleManifestLoad dependency cycle: " + name + " needs " + need + ", which needs it back");
                else if (need != null && !_visited.Contains(need))
                {
                    onPath.Add(need);
                    stack.Push((need, Needs(need), 0));
                }
                continue;
            }
            onPath.Remove(name);
            if (_visited.Add(name))
                visit(name);
        }
    }

    private string[] Needs(string name) => _followDependencies ? _manifest.GetDirectDependencies(name) : Array.Empty<string>();
}

using BenchmarkDotNet.Attributes;
using Veltra.Engine.Bundles;
using VeltraBase.AssetLoad;

namespace Veltra.Bench.Bundles;

/// <summary>
/// The loader's dependency walk over a manifest of 500 bundles (each needs up to three earlier ones, and
/// the last needs a chain through all of them), every bundle visited once after what it needs, against a
/// plain topological sort (Kahn's algorithm over the same direct dependencies).
/// </summary>
[Config(typeof(ShortRunConfig))]
public class DependencyWalkBenchmarks
{
    private const int Count = 500;
    private BundleManifest _manifest;
    private string[] _names;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _manifest = new BundleManifest();
        _names = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            _names[i] = "b" + i;
            var needs = i == 0 ? [] : Enumerable.Range(0, Math.Min(3, i)).Select(_ => "b" + random.Next(i)).Append("b" + (i - 1)).Distinct().ToArray();
            _manifest.Add(_names[i], default, needs);
        }
    }

    [Benchmark(Baseline = true, Description = "Topological sort")]
    public int TopologicalSort()
    {
        var waiting = new Dictionary<string, int>(StringComparer.Ordinal);
        var needers = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var name in _names)
        {
            var needs = _manifest.GetDirectDependencies(name);
            waiting[name] = needs.Length;
            foreach (var need in needs)
            {
                if (!needers.TryGetValue(need, out var list))
                    needers[need] = list = new List<string>();
                list.Add(name);
            }
        }
        var ready = new Queue<string>(_names.Where(n => waiting[n] == 0));
        var order = 0;
        while (ready.Count > 0)
        {
            var next = ready.Dequeue();
            order++;
            if (!needers.TryGetValue(next, out var list))
                continue;
            foreach (var needer in list)
            {
                if (--waiting[needer] == 0)
                    ready.Enqueue(needer);
            }
        }
        return order;
    }

    [Benchmark(Description = "Loader dependency walk")]
    public int DependencyWalk()
    {
        var walk = new DependencyWalk(_manifest, followDependencies: true);
        var visited = 0;
        foreach (var name in _names)
            walk.Visit(name, _ => visited++);
        return visited;
    }
}

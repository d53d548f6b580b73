using Veltra.Bench.Download;

namespace Veltra.Bench.Delivery;

/// <summary>The reference of the delivery benchmarks: one curl process fetching a list of files one after another over a kept-alive connection.</summary>
internal sealed class CurlInARow : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "bench-curl-" + Guid.NewGuid().ToString("N") + ".conf");

    /// <param name="files">each file's URL and the local path it goes to, in order</param>
    public CurlInARow(IEnumerable<(string Url, string Output)> files)
    {
        var lines = new List<string> { "silent", "fail", "create-dirs" };
        foreach (var (url, output) in files)
        {
            lines.Add($"url = \"{url}\"");
            lines.Add($"output = \"{output}\"");
        }
        File.WriteAllLines(_config, lines);
    }

    public void Run(string workingFolder) => ReferenceProgram.Run("curl", "-K " + _config, workingFolder);

    public void Dispose() => File.Delete(_config);
}

using Veltra.Engine.Bundles;

namespace Veltra.Engine.Web;

/// <summary>
/// Keeps the body in memory to open it as a bundle once the request is done (see
/// <see cref="WebRequest.GetBundle"/>); nothing is written to disk.
/// </summary>
public sealed class BundleResponseBody : ResponseBody
{
    private readonly MemoryResponseBody _bytes = new();
    private readonly object _gate = new();
    private Bundle? _bundle;
    private bool _opened;

    public BundleResponseBody(string bundleName) => BundleName = bundleName;

    public string BundleName { get; }

    /// <summary>The received bytes.</summary>
    public byte[] Data => _bytes.Data;

    /// <summary>Opens the received bytes as a bundle, once; null (with an error line) when they are not one.</summary>
    internal Bundle? Open()
    {
        lock (_gate)
        {
            if (!_opened)
            {
                _opened = true;
                _bundle = Bundle.LoadFromMemory(_bytes.Data, name: BundleName);
            }
            return _bundle;
        }
    }

    protected internal override void Open(int statusCode, long? expectedLength) => _bytes.Open(statusCode, expectedLength);

    protected internal override void Write(ReadOnlySpan<byte> block) => _bytes.Write(block);

    protected internal override void Close() => _bytes.Close();
}

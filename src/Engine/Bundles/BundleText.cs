using System.Text;

namespace Veltra.Engine.Bundles;

/// <summary>An asset that is plain bytes: text files, data files, library images.</summary>
public sealed class BundleText
{
    private readonly byte[] _bytes;

    public BundleText(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes ?? Array.Empty<byte>();
    }

    public string Name { get; }

    /// <summary>A copy of the content, so callers may keep or change it.</summary>
    public byte[] Bytes => (byte[])_bytes.Clone();

    public int Length => _bytes.Length;

    /// <summary>The content as UTF-8 text.</summary>
    public string Text => Encoding.UTF8.GetString(_bytes);
}

using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>A slot of the setup pose: a place in the draw order on a bone, with its colour, its attachments and the one shown at first.</summary>
public sealed class SlotData
{
    private readonly Dictionary<string, RegionAttachment> _attachments = new(StringComparer.Ordinal);

    internal SlotData(int index, string name, BoneData bone)
    {
        Index = index;
        Name = name;
        Bone = bone;
    }

    /// <summary>Position in the draw order: lower indices are drawn first.</summary>
    public int Index { get; }

    public string Name { get; }

    public BoneData Bone { get; }

    public Color Color { get; internal set; } = Color.White;

    /// <summary>The attachment shown in the setup pose, or null.</summary>
    public string? Attachment { get; internal set; }

    public IReadOnlyCollection<RegionAttachment> Attachments => _attachments.Values;

    public RegionAttachment? FindAttachment(string? name) =>
        name != null && _attachments.TryGetValue(name, out var attachment) ? attachment : null;

    internal bool AddAttachment(RegionAttachment attachment) => _attachments.TryAdd(attachment.Name, attachment);

    public override string ToString() => Name;
}

using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>A slot of a posed skeleton: the attachment it shows now (or none) and its colour.</summary>
public sealed class Slot
{
    internal Slot(SlotData data, Bone bone)
    {
        Data = data;
        Bone = bone;
        SetToSetupPose();
    }

    public SlotData Data { get; }

    public Bone Bone { get; }

    public Color Color { get; set; }

    public RegionAttachment? Attachment { get; set; }

    /// <summary>Shows the slot's attachment of that name, or nothing for null; false when the slot has no such attachment.</summary>
    public bool SetAttachment(string name)
    {
        if (name is null)
        {
            Attachment = null;
            return true;
        }
        var attachment = Data.FindAttachment(name);
        if (attachment is null)
            return false;
        Attachment = attachment;
        return true;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        Attachment = Data.FindAttachment(Data.Attachment);
    }

    public override string ToString() => Data.Name;
}

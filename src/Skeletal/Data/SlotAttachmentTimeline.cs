namespace Veltra.Skeletal;

/// <summary>Keys of the attachment a slot shows (null hides it); each holds until the next key.</summary>
internal sealed class SlotAttachmentTimeline(int slotIndex, float[] times, RegionAttachment?[] attachments) : Timeline
{
    private readonly KeyCurve _keys = new(times, new float[times.Length], new bool[times.Length]);

    public override float Duration => times[^1];

    public override void Apply(Skeleton skeleton, float time)
    {
        var key = _keys.FindKey(time);
        skeleton.Slots[slotIndex].Attachment = attachments[Math.Max(key, 0)];
    }
}

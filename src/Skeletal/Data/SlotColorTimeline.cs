using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>Keys of a slot's colour (red, green, blue, alpha), which replaces the setup colour.</summary>
internal sealed class SlotColorTimeline(int slotIndex, KeyCurve keys) : Timeline
{
    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time)
    {
        Span<float> value = stackalloc float[4];
        keys.Evaluate(time, value);
        skeleton.Slots[slotIndex].Color = new Color(value[0], value[1], value[2], value[3]);
    }
}

using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>
/// A skeleton as its file describes it: bones (parents first), slots in draw order with their region
/// attachments, events and animations. Shared by every <see cref="Skeleton"/> made from it; read it
/// with <see cref="SkeletonJson.Read"/>.
/// </summary>
public sealed class SkeletonData
{
    internal SkeletonData(string name, BoneData[] bones, SlotData[] slots, EventData[] events, AnimationData[] animations, Texture? texture)
    {
        Name = name;
        Bones = bones;
        Slots = slots;
        Events = events;
        Animations = animations;
        Texture = texture;
    }

    public string Name { get; }

    public IReadOnlyList<BoneData> Bones { get; }

    public IReadOnlyList<SlotData> Slots { get; }

    public IReadOnlyList<EventData> Events { get; }

    public IReadOnlyList<AnimationData> Animations { get; }

    /// <summary>The one texture all region sprites come from, or null when the regions are plain quads.</summary>
    public Texture? Texture { get; }

    public BoneData? FindBone(string name) => Bones.FirstOrDefault(b => b.Name == name);

    public SlotData? FindSlot(string name) => Slots.FirstOrDefault(s => s.Name == name);

    public EventData? FindEvent(string name) => Events.FirstOrDefault(e => e.Name == name);

    public AnimationData? FindAnimation(string name) => Animations.FirstOrDefault(a => a.Name == name);

    public override string ToString() => Name;
}

using System.Numerics;
using Veltra.Engine.Graphics;

namespace Veltra.Skeletal;

/// <summary>
/// One posable instance of <see cref="SkeletonData"/>: bones, slots in draw order, a colour, a position
/// and a scale for the whole skeleton (a negative <see cref="ScaleX"/> or <see cref="ScaleY"/> mirrors it).
/// Animations set local values; <see cref="UpdateWorldTransforms"/> turns them into world transforms.
/// </summary>
public sealed class Skeleton
{
    private readonly Bone[] _bones;
    private readonly Slot[] _slots;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        _bones = new Bone[data.Bones.Count];
        // The data lists parents first, so each parent exists before its children.
        for (var i = 0; i < _bones.Length; i++)
        {
            var boneData = data.Bones[i];
            _bones[i] = new Bone(boneData, boneData.Parent is null ? null : _bones[boneData.Parent.Index]);
        }
        _slots = data.Slots.Select(s => new Slot(s, _bones[s.Bone.Index])).ToArray();
        UpdateWorldTransforms();
    }

    public SkeletonData Data { get; }

    /// <summary>Parents before their children, as in the data.</summary>
    public IReadOnlyList<Bone> Bones => _bones;

    /// <summary>In draw order.</summary>
    public IReadOnlyList<Slot> Slots => _slots;

    public Color Color { get; set; } = Color.White;

    public float X { get; set; }

    public float Y { get; set; }

    public float ScaleX { get; set; } = 1f;

    public float ScaleY { get; set; } = 1f;

    public Bone? FindBone(string name) => _bones.FirstOrDefault(b => b.Data.Name == name);

    public Slot? FindSlot(string name) => _slots.FirstOrDefault(s => s.Data.Name == name);

    /// <summary>Bones and slots back to the setup pose (world transforms follow at the next <see cref="UpdateWorldTransforms"/>).</summary>
    public void SetToSetupPose()
    {
        foreach (var bone in _bones)
            bone.SetToSetupPose();
        foreach (var slot in _slots)
            slot.SetToSetupPose();
    }

    public void UpdateWorldTransforms()
    {
        var root = new Matrix3x2(ScaleX, 0, 0, ScaleY, X, Y);
        foreach (var bone in _bones)
        {
            if (bone.Parent is null)
                bone.UpdateWorld(root);
            else
                bone.UpdateWorld(bone.Parent.World);
        }
    }
}

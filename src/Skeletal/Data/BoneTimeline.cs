namespace Veltra.Skeletal;

/// <summary>
/// Keys of a bone's rotation (degrees added to the setup rotation), translation (added to the setup
/// position) or scale (multiplying the setup scale).
/// </summary>
internal sealed class BoneTimeline(int boneIndex, BoneChannel channel, KeyCurve keys) : Timeline
{
    public override float Duration => keys.LastTime;

    public override void Apply(Skeleton skeleton, float time)
    {
        var bone = skeleton.Bones[boneIndex];
        var setup = bone.Data;
        Span<float> value = stackalloc float[2];
        keys.Evaluate(time, value);
        switch (channel)
        {
            case BoneChannel.Rotation:
                bone.Rotation = setup.Rotation + value[0];
                break;
            case BoneChannel.Translation:
                bone.X = setup.X + value[0];
                bone.Y = setup.Y + value[1];
                break;
            case BoneChannel.Scale:
                bone.ScaleX = setup.ScaleX * value[0];
                bone.ScaleY = setup.ScaleY * value[1];
                break;
        }
    }
}

internal enum BoneChannel
{
    Rotation,
    Translation,
    Scale,
}

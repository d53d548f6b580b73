using System.Numerics;

namespace Veltra.Skeletal;

/// <summary>
/// A bone of a posed skeleton: its local placement (setup values plus what animations set) and, after
/// <see cref="Skeleton.UpdateWorldTransforms"/>, its transform to skeleton space as a 2D affine
/// matrix (row vectors: a point p maps to p × <see cref="World"/>).
/// </summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        Data = data;
        Parent = parent;
        SetToSetupPose();
    }

    public BoneData Data { get; }

    public Bone? Parent { get; }

    public float X { get; set; }

    public float Y { get; set; }

    /// <summary>Degrees, counter-clockwise.</summary>
    public float Rotation { get; set; }

    public float ScaleX { get; set; }

    public float ScaleY { get; set; }

    public Matrix3x2 World { get; private set; } = Matrix3x2.Identity;

    public Vector2 WorldPosition => World.Translation;

    public void SetToSetupPose()
    {
        X = Data.X;
        Y = Data.Y;
        Rotation = Data.Rotation;
        ScaleX = Data.ScaleX;
        ScaleY = Data.ScaleY;
    }

    /// <summary>Scale, then turn, then move: the local matrix written out, times the parent's (or the skeleton's) world.</summary>
    internal void UpdateWorld(in Matrix3x2 parentWorld)
    {
        var radians = Rotation * (MathF.PI / 180f);
        var (sin, cos) = MathF.SinCos(radians);
        var local = new Matrix3x2(cos * ScaleX, sin * ScaleX, -sin * ScaleY, cos * ScaleY, X, Y);
        World = local * parentWorld;
    }

    public override string ToString() => Data.Name;
}

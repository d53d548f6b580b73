using System.Numerics;
using Veltra.Engine;
using Veltra.Engine.Graphics;
using Veltra.Engine.UI;

namespace Veltra.Skeletal;

/// <summary>
/// A skeleton drawn in the UI: one textured quad per visible region attachment, in draw order, with
/// the skeleton's origin at the pivot of the widget's rectangle and one skeleton unit per canvas unit.
/// Each frame the animation state moves on by the loop's game time and the quads follow the pose.
/// When it is created it plays <see cref="StartingAnimation"/> on track 0 (if set).
/// Without data of its own it draws the skeleton of the <see cref="SkeletonAnimation"/> on its object,
/// which then does the animating.
/// </summary>
public sealed class SkeletonWidget : UIGraphic
{
    private SkeletonHolder _holder = new(nameof(SkeletonWidget));

    /// <summary>Built-in resource name of the data (templates set this).</summary>
    public string? DataName
    {
        get => _holder.DataName;
        set
        {
            _holder.DataName = value;
            SetMeshDirty();
        }
    }

    public SkeletonData? Data
    {
        get => _holder.Data;
        set
        {
            _holder.Data = value;
            SetMeshDirty();
        }
    }

    public string? StartingAnimation
    {
        get => _holder.StartingAnimation;
        set => _holder.StartingAnimation = value;
    }

    public bool StartingLoop
    {
        get => _holder.StartingLoop;
        set => _holder.StartingLoop = value;
    }

    public Skeleton? Skeleton => _holder.Instance?.Skeleton ?? Driver?.Skeleton;

    public AnimationState? AnimationState => _holder.Instance?.State ?? Driver?.AnimationState;

    /// <summary>The scene component whose skeleton this graphic shows when it has no data of its own.</summary>
    private SkeletonAnimation? Driver => _holder.Instance is null ? GetComponent<SkeletonAnimation>() : null;

    // A copy poses a skeleton of its own from the same data.
    protected override void OnCloned() => _holder = _holder.Copy();

    protected override void OnCreate() => _holder.Create();

    protected override void OnUpdate()
    {
        _holder.Instance?.Advance(Loop.Clock.DeltaTime);
        // The pose may have moved, here or in the scene component: the quads follow.
        SetMeshDirty();
    }

    protected override void BuildMesh(MeshBuilder mesh, Rect rect)
    {
        var skeleton = Skeleton;
        if (skeleton is null)
            return;
        var tint = Color * skeleton.Color;
        var slots = skeleton.Slots;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            var region = slot.Attachment;
            var color = tint * slot.Color;
            if (region is null || color.A <= 0f)
                continue;
            var world = slot.Bone.World;
            var topLeft = Corner(region, 0, world, color, region.UvTopLeft);
            var topRight = Corner(region, 1, world, color, new Vector2(region.UvBottomRight.X, region.UvTopLeft.Y));
            var bottomRight = Corner(region, 2, world, color, region.UvBottomRight);
            var bottomLeft = Corner(region, 3, world, color, new Vector2(region.UvTopLeft.X, region.UvBottomRight.Y));
            if (world.GetDeterminant() >= 0)
            {
                mesh.AddVertex(topLeft);
                mesh.AddVertex(topRight);
                mesh.AddVertex(bottomRight);
                mesh.AddVertex(bottomLeft);
            }
            else
            {
                // A mirrored bone turns the quad over; the same corners in the other winding keep it facing the viewer.
                mesh.AddVertex(topRight);
                mesh.AddVertex(topLeft);
                mesh.AddVertex(bottomLeft);
                mesh.AddVertex(bottomRight);
            }
        }
    }

    protected override DrawCommand? CreateDrawCommand(MeshBuilder mesh, Matrix3x2 toScreen) => QuadsOf(Skeleton?.Data.Texture, mesh, toScreen);

    // The quads go straight into the snapshot's vertex buffer: a pose that moves every frame makes no command.
    protected override bool DrawsMeshQuads(out Texture? texture)
    {
        texture = Skeleton?.Data.Texture;
        return true;
    }

    private static UIVertex Corner(RegionAttachment region, int index, in Matrix3x2 world, Color color, Vector2 uv)
    {
        var p = Vector2.Transform(region.Corner(index), world);
        return new UIVertex(new Vector3(p.X, p.Y, 0), color, uv);
    }
}

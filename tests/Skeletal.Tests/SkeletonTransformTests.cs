/*
 * Checks the bones' world transforms and the way an animation changes a skeleton's pose. Expected
 * works out each transform a second way, with 4×4 matrices and recursion up the parents, and
 * AssertMatches compares that with bone.World for the whole skeleton. Tests call
 * UpdateWorldTransforms after changing scale, position or pose and before they read world values.
 */
using System.Numerics;

namespace Veltra.Skeletal.Tests;

public sealed class SkeletonTransformTests
{
    /// <summary>The transform of a bone, worked out with 4×4 matrices as scale, turn, move, then the parent's.</summary>
    private static Matrix4x4 Expected(Bone bone, Skeleton skeleton)
    {
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // turn, then move. Rotation is in degrees and is converted to radians here.
        var local = Matrix4x4.CreateScale(bone.ScaleX, bone.ScaleY, 1)
                    * Matrix4x4.CreateRotationZ(bone.Rotation * MathF.PI / 180)
                    * Matrix4x4.CreateTranslation(bone.X, bone.Y, 0);
        // A bone without a parent hangs from the skeleton itself, whose scale and position form
        // the last step of the chain.
        var parent = bone.Parent is null
            ? Matrix4x4.CreateScale(skeleton.ScaleX, skeleton.ScaleY, 1) * Matrix4x4.CreateTranslation(skeleton.X, skeleton.Y, 0)
            : Expected(bone.Parent, skeleton);
        return local * parent;
    }

    private static void AssertMatches(Skeleton skeleton)
    {
        foreach (var bone in skeleton.Bones)
        {
            var expected = Expected(bone, skeleton);
            var actual = bone.World;
            // World keeps its translation in M31 and M32, while the 4×4 matrix has it in M41 and
            // M42.
            foreach (var (e, a) in new[] { (expected.M11, actual.M11), (expected.M12, actual.M12), (expected.M21, actual.M21),
                         (expected.M22, actual.M22), (expected.M41, actual.M31), (expected.M42, actual.M32) })
                Assert.Equal(e, a, 3);
        }
    }

    [Theory]
    [InlineData(1f, 1f, 0f, 0f)]
    [InlineData(-1f, 1f, 0f, 0f)]
    [InlineData(1f, -1f, 30f, -12f)]
    [InlineData(-2f, 0.5f, 100f, 40f)]
    public void World_transforms_match_an_independent_matrix_product(float scaleX, float scaleY, float x, float y)
    {
        var skeleton = new Skeleton(TestSkeletons.Read()) { ScaleX = scaleX, ScaleY = scaleY, X = x, Y = y };
        skeleton.UpdateWorldTransforms();
        AssertMatches(skeleton);

        var state = new AnimationState(skeleton.Data);
        state.SetAnimation(0, "wave", false);
        // At 0.3 s the arm stands at 30 + 27 = 57 degrees. Its uneven scale [2, 1] above a turned
        // hand also shears the hand, which a sum of angles and product of scales would miss.
        state.Update(0.3f);
        state.Apply(skeleton);
        skeleton.UpdateWorldTransforms();
        AssertMatches(skeleton);
    }

    [Fact]
    public void Mirroring_the_skeleton_mirrors_every_bone_about_its_origin()
    {
        var skeleton = new Skeleton(TestSkeletons.Read());
        skeleton.UpdateWorldTransforms();
        var before = skeleton.FindBone("hand").WorldPosition;

        skeleton.ScaleX = -1;
        skeleton.UpdateWorldTransforms();

        var after = skeleton.FindBone("hand").WorldPosition;
        Assert.Equal(-before.X, after.X, 4);
        Assert.Equal(before.Y, after.Y, 4);
        // The bones' own scales multiply to 2 × 1 × 0.5 × 1.5 = 1.5, so the negative sign can only
        // come from the skeleton's mirrored scale.
        Assert.True(skeleton.FindBone("hand").World.GetDeterminant() < 0);
    }

    [Fact]
    public void Animations_key_every_channel_relative_to_the_setup_pose_and_the_setup_pose_comes_back()
    {
        var data = TestSkeletons.Read();
        var skeleton = new Skeleton(data);
        var wave = data.FindAnimation("wave");
        var arm = skeleton.FindBone("arm");
        var hand = skeleton.FindBone("hand");

        wave.Apply(skeleton, 0.25f);
        // A quarter of the way from 0 to 90 is 22.5, added to the setup angle of 30. Scale keys
        // multiply the setup scale instead.
        Assert.Equal(30 + 22.5f, arm.Rotation, 4);
        Assert.Equal((20f + 2f, 1f), (hand.X, hand.Y));          // linear from (0, 0) to the stepped key (4, 2)
        Assert.Equal((0.5f * 1.25f, 1.5f * 1.5f), (hand.ScaleX, hand.ScaleY));
        Assert.Equal("fist", skeleton.FindSlot("hand").Attachment.Name);
        Assert.Equal(0.75f, skeleton.FindSlot("arm").Color.R, 4);

        // Applying again starts from the setup pose, not from the last result: X is 20 + 4,
        // without the earlier 2.
        wave.Apply(skeleton, 0.7f);
        Assert.Equal((24f, 2f), (hand.X, hand.Y));                // the stepped key holds until the next
        Assert.Equal("open", skeleton.FindSlot("hand").Attachment.Name);

        // The null key at 0.75 s empties the slot.
        wave.Apply(skeleton, 0.8f);
        Assert.Null(skeleton.FindSlot("hand").Attachment);

        skeleton.SetToSetupPose();
        Assert.Equal((30f, 20f, 0f), (arm.Rotation, hand.X, hand.Y));
        Assert.Equal("fist", skeleton.FindSlot("hand").Attachment.Name);
        Assert.Equal(1f, skeleton.FindSlot("arm").Color.R);
    }
}

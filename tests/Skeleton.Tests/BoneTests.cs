namespace Rookery.Skeleton.Tests;

public class BoneTests
{
    // Parent pose (x, y, rotation, scaleX, scaleY), child pose (x, y, rotation, shearY), child flags,
    // skeleton scale x; expected child world transform a, b, c, d, x, y, worked out by hand.
    public static TheoryData<float[], float[], bool, bool, float, float[]> Poses => new()
    {
        { [10, 0, 90, 1, 1], [5, 0, 0, 0], true, true, 1, [0, -1, 1, 0, 10, 5] },
        { [0, 0, 0, 2, 3], [1, 1, 0, 0], true, true, 1, [2, 0, 0, 3, 2, 3] },
        { [0, 0, 90, 2, 2], [1, 0, 0, 0], false, true, 1, [2, 0, 0, 2, 0, 2] },
        { [0, 0, 90, 2, 2], [1, 0, 0, 0], true, false, 1, [0, -1, 1, 0, 0, 2] },
        { [0, 0, 90, 2, 2], [1, 0, 30, 0], false, false, 1, [0.8660254f, -0.5f, 0.5f, 0.8660254f, 0, 2] },
        { [0, 0, 0, 1, 1], [0, 0, 0, 45], true, true, 1, [1, -0.70710677f, 0, 0.70710677f, 0, 0] },
        { [10, 0, 0, 1, 1], [5, 0, 90, 0], true, true, -1, [0, 1, 1, 0, -15, 0] },
        // A flipped skeleton mirrors left to right also the bones that inherit no rotation or no scale.
        { [10, 0, 0, 1, 1], [5, 0, 90, 0], false, true, -1, [0, 1, 1, 0, -15, 0] },
        { [10, 0, 0, 1, 1], [5, 0, 90, 0], true, false, -1, [0, 1, 1, 0, -15, 0] },
        { [0, 0, 90, 2, 2], [1, 0, 30, 0], false, false, -1, [-0.8660254f, 0.5f, 0.5f, 0.8660254f, 0, 2] },
        { [0, 0, 90, 2, 2], [1, 0, 0, 0], true, false, -1, [0, 1, 1, 0, 0, 2] },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldTransformFollowsParentAndInheritance(float[] parent, float[] child, bool inheritRotation, bool inheritScale, float skeletonScaleX, float[] expected)
    {
        var root = new BoneData(0, "parent", null) { X = parent[0], Y = parent[1], Rotation = parent[2], ScaleX = parent[3], ScaleY = parent[4] };
        var bone = new BoneData(1, "child", root)
        {
            X = child[0], Y = child[1], Rotation = child[2], ShearY = child[3], InheritRotation = inheritRotation, InheritScale = inheritScale,
        };
        var data = new SkeletonData("t", [root, bone], [], [], [], []);
        var skeleton = new Skeleton(data) { ScaleX = skeletonScaleX };
        skeleton.UpdateWorldTransform();
        var b = skeleton.Bones[1];
        float[] actual = [b.A, b.B, b.C, b.D, b.WorldX, b.WorldY];
        for (int i = 0; i < 6; i++)
        {
            Assert.True(MathF.Abs(expected[i] - actual[i]) < 1e-4f, $"component {i}: expected {expected[i]}, got {actual[i]} ({string.Join(", ", actual)})");
        }
    }

    [Fact]
    public void PuppetSetupPoseMatchesHandComputedChain()
    {
        var skeleton = new Skeleton(TestSkeletons.Load());
        var hand = skeleton.FindBone("hand")!;
        // arm sits at (20, 50) turned 90°, so 30 along it is straight up; the hand drops the arm's rotation.
        Assert.Equal((20f, 80f), (MathF.Round(hand.WorldX, 4), MathF.Round(hand.WorldY, 4)));
        Assert.Equal((1f, 0f, 0f, 1f), (MathF.Round(hand.A, 4), MathF.Round(hand.B, 4), MathF.Round(hand.C, 4), MathF.Round(hand.D, 4)));
        var hat = skeleton.FindBone("hat")!;
        Assert.Equal((0f, 90f, 2f, 1f), (MathF.Round(hat.WorldX, 4), hat.WorldY, hat.A, hat.D));
    }
}

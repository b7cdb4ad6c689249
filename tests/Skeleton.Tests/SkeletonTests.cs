using Rookery.Skeleton.Animations;

namespace Rookery.Skeleton.Tests;

public class SkeletonTests
{
    // The puppet's cape in its setup pose: the body bone sits at (0, 50) unturned, the arm at (20, 50) turned 90°,
    // so a point (x, y) in the arm's space is (20 - y, 50 + x). Vertices 0 and 1 follow the body, vertex 2 is half
    // body, half arm at (10, -10) in each, vertex 3 follows the arm. A deform key at 1 s moves one vertex by
    // (dx, dy) before weighting; the mesh is posed at that time. Expected x, y of the four vertices.
    public static TheoryData<int, float, float, float, float[]> Deforms => new()
    {
        { 1, 0, 0, 1, [-10, 60, 10, 60, 20, 50, 30, 40] },
        { 1, 4, 0, 0.5f, [-10, 60, 12, 60, 20, 50, 30, 40] },
        { 2, 4, 0, 0.5f, [-10, 60, 10, 60, 21, 51, 30, 40] },
        { 3, 0, 4, 1, [-10, 60, 10, 60, 20, 50, 26, 40] },
    };

    [Theory]
    [MemberData(nameof(Deforms))]
    public void WeightedMeshVerticesFollowTheirBonesAndDeformBeforeWeighting(int vertex, float dx, float dy, float time, float[] expected)
    {
        var data = TestSkeletons.Load();
        var skeleton = new Skeleton(data);
        var slot = skeleton.FindSlot("cape")!;
        var mesh = (MeshAttachment)slot.Attachment!;
        var moved = new float[mesh.VertexCount * 2];
        moved[vertex * 2] = dx;
        moved[vertex * 2 + 1] = dy;
        new DeformTimeline(slot.Data.Index, mesh, [0, 1], [[], moved], [Curve.Linear, Curve.Linear]).Apply(skeleton, -1, time, null, 1);
        skeleton.UpdateWorldTransform();
        var world = new float[mesh.VertexCount * 2];
        mesh.ComputeWorldVertices(slot, slot.Deform, world);
        for (int i = 0; i < world.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - world[i]) < 1e-4f, $"value {i}: expected {expected[i]}, got {world[i]} ({string.Join(", ", world)})");
        }
    }

    [Fact]
    public void SkinLooksUpItsOwnAttachmentsThenTheDefaultOnes()
    {
        var skeleton = new Skeleton(TestSkeletons.Load());
        skeleton.SetSkin("red");
        var body = Assert.IsType<RegionAttachment>(skeleton.FindSlot("body")!.Attachment);
        Assert.Equal((22f, new SkeletonColor(1, 0, 0, 1)), (body.Width, body.Color));
        Assert.Equal(30, Assert.IsType<RegionAttachment>(skeleton.FindSlot("arm")!.Attachment).Width);
        // Posing starts from the setup attachments of the skin now in use.
        skeleton.SetToSetupPose();
        Assert.Same(body, skeleton.FindSlot("body")!.Attachment);
        var e = Assert.Throws<ArgumentException>(() => skeleton.SetSkin("blue"));
        Assert.Contains("'blue'", e.Message);
    }
}

/*
 * Compares the builder's output with positions worked out separately from the skeleton's own data.
 * Each test makes a skeleton of one bone and one slot in code, binds its attachment to an atlas
 * region, updates the world transforms and builds into fresh buffers. Meshes are checked against
 * ComputeWorldVertices and regions against their offsets taken through the bone's matrix, both
 * then scaled and offset into the output space. Floats are compared exactly, so a reordered sum or
 * product in the builder can fail here though it is mathematically equal.
 */
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Rendering;

namespace Rookery.Skeleton.Tests.Rendering;

public class SkeletonMeshBuilderTests
{
    // Grid size (vertices per side), scale and offset of the output space, tint alpha.
    [Theory]
    [InlineData(2, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(3, 2f, -2f, 100f, 300f, 0.5f)]
    [InlineData(7, -1.5f, 0.25f, -40f, 7f, 1f)]
    public void MeshQuadsAreItsTrianglesCornersWithTheThirdRepeated(int side, float scaleX, float scaleY, float offsetX, float offsetY, float tintAlpha)
    {
        var bone = new BoneData(0, "root", null) { X = 3, Y = -2, Rotation = 30, ScaleX = 1.2f };
        var slotData = new SlotData(0, "s", bone) { Color = new SkeletonColor(1, 0.5f, 0.25f, 0.8f) };
        var data = new SkeletonData("grid", [bone], [slotData], [], [], []);
        var skeleton = new Skeleton(data);
        // A grid of side × side vertices (more than the builder's first room for a mesh at 7), two triangles a cell.
        var uvs = new List<float>();
        var vertices = new List<float>();
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                // Texture coordinates run from 0 to 1 across the grid, hence the division by side
                // - 1; a side of 1 would divide by zero.
                uvs.AddRange([x / (side - 1f), y / (side - 1f)]);
                vertices.AddRange([x * 4.5f - 1, y * -3.25f + 2]);
            }
        }

        var triangles = new List<ushort>();
        for (int y = 0; y + 1 < side; y++)
        {
            for (int x = 0; x + 1 < side; x++)
            {
                int i = y * side + x;
                // Both triangles of a cell share the diagonal from i to i + side + 1. With side 3
                // the first cell gives 0, 3, 4 and 0, 4, 1.
                triangles.AddRange([(ushort)i, (ushort)(i + side), (ushort)(i + side + 1), (ushort)i, (ushort)(i + side + 1), (ushort)(i + 1)]);
            }
        }

        var mesh = new MeshAttachment("grid", "grid", [.. uvs], [.. triangles], [.. vertices], null) { Color = new SkeletonColor(0.5f, 1, 1, 0.9f) };
        var page = new AtlasPage("page", 64, 64);
        // Binding comes before Build and before mesh.Uvs is read below, as the coordinates
        // compared there are those on the page.
        mesh.Bind(new AtlasRegion("grid", page, 8, 4, 32, 16, 0, 0, 32, 16));
        var slot = skeleton.Slots[0];
        slot.Attachment = mesh;
        // The bone's matrix must be current before both Build and ComputeWorldVertices read it.
        skeleton.UpdateWorldTransform();

        var buffers = new SkeletonMeshBuffers();
        var tint = new SkeletonColor(1, 1, 0.5f, tintAlpha);
        new SkeletonMeshBuilder().Build(skeleton, tint, buffers, scaleX, scaleY, offsetX, offsetY);

        var world = new float[mesh.VertexCount * 2];
        mesh.ComputeWorldVertices(slot, slot.Deform, world);
        // Tint, slot and attachment colour multiply per channel, in this order; the comparison
        // below is exact, so the order of the products matters too.
        var color = tint * slot.Color * mesh.Color;
        var built = buffers.Vertices.ToArray();
        // Three indices become four vertices. At side 7 there are 36 cells, 72 triangles and 288
        // vertices; at side 2 just 8.
        Assert.Equal(triangles.Count / 3 * 4, built.Length);
        for (int t = 0; t < triangles.Count; t += 3)
        {
            for (int k = 0; k < 4; k++)
            {
                // Corner k = 3 takes index 2 again, so a triangle (0, 3, 4) is stored as the quad
                // 0, 3, 4, 4, whose second half has no area.
                int index = triangles[t + Math.Min(k, 2)];
                var v = built[t / 3 * 4 + k];
                Assert.Equal(world[index * 2] * scaleX + offsetX, v.X);
                Assert.Equal(world[index * 2 + 1] * scaleY + offsetY, v.Y);
                Assert.Equal(mesh.Uvs[index * 2], v.U);
                Assert.Equal(mesh.Uvs[index * 2 + 1], v.V);
                Assert.Equal(color, v.Color);
            }
        }

        // One attachment on one page must give a single run over all the vertices, however large
        // the mesh.
        Assert.Equal([new SkeletonMeshRun(page, 0, built.Length)], buffers.Runs.ToArray());
    }

    // Bone rotation, scale and shear, the region's own rotation, scale and offset of the output space (a flip too).
    [Theory]
    [InlineData(0f, 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(37f, 1.5f, 0.75f, 10f, 25f, 2f, -2f, 375f, 667f)]
    [InlineData(-120f, -1f, 2f, -5f, 90f, -1f, 1f, -3.5f, 0.25f)]
    [InlineData(200.5f, 0.001f, 1000f, 45f, -33f, 1e-3f, 1e4f, 1e6f, -1e-6f)]
    public void RegionCornersAreTheirOffsetsThroughTheBoneIntoTheOutputSpace(float rotation, float boneScaleX, float boneScaleY, float shear,
        float regionRotation, float scaleX, float scaleY, float offsetX, float offsetY)
    {
        var bone = new BoneData(0, "root", null) { X = 7.1f, Y = -3.3f, Rotation = rotation, ScaleX = boneScaleX, ScaleY = boneScaleY, ShearX = shear };
        var data = new SkeletonData("quad", [bone], [new SlotData(0, "s", bone)], [], [], []);
        // The negative x scale mirrors the whole skeleton, on top of any flip in the bone or the
        // output space.
        var skeleton = new Skeleton(data) { X = 2.7f, Y = 0.9f, ScaleX = -1 };
        var region = new RegionAttachment("r", "r") { X = 4, Y = 1, Width = 20, Height = 12, Rotation = regionRotation, ScaleX = 1.25f };
        var page = new AtlasPage("page", 64, 64);
        // Trimmed: the quad covers only the kept pixels.
        region.Bind(new AtlasRegion("r", page, 3, 5, 18, 9, 1, 2, 20, 12));
        // The region was bound to 18 by 9 kept pixels out of 20 by 12, so its offsets describe a
        // smaller quad, off centre, than Width and Height suggest.
        skeleton.Slots[0].Attachment = region;
        skeleton.UpdateWorldTransform();

        var buffers = new SkeletonMeshBuffers();
        new SkeletonMeshBuilder().Build(skeleton, SkeletonColor.White, buffers, scaleX, scaleY, offsetX, offsetY);

        var b = skeleton.Bones[0];
        var built = buffers.Vertices.ToArray();
        Assert.Equal(4, built.Length);
        for (int i = 0; i < 4; i++)
        {
            // Offsets holds x, y pairs in the bone's space, with the region's own position,
            // rotation, scale and trimming already worked in.
            float x = region.Offsets[i * 2], y = region.Offsets[i * 2 + 1];
            // A and B give world x, C and D below give world y; the bone's position is added
            // before the output scale, so it is scaled as well.
            Assert.Equal((x * b.A + y * b.B + b.WorldX) * scaleX + offsetX, built[i].X);
            Assert.Equal((x * b.C + y * b.D + b.WorldY) * scaleY + offsetY, built[i].Y);
            Assert.Equal(region.Uvs[i * 2], built[i].U);
            Assert.Equal(region.Uvs[i * 2 + 1], built[i].V);
            Assert.Equal(SkeletonColor.White, built[i].Color);
        }
    }
}

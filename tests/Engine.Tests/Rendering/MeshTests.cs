/*
 * Checks that a mesh read from JSON survives its binary form, that damaged binaries are refused
 * with a fitting message, and that MeshRenderer draws only the triangles facing the camera. The
 * tests share one small pyramid, whose counts and texture corners give the expected numbers. The
 * drawing test runs one frame in a headless world and tells the faces apart by their texture
 * coordinates.
 */
using System.Numerics;
using System.Text;
using Rookery.Engine.Platform.Headless;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// The comment line and the trailing comma are not strict JSON, so reading this also shows that
    /// the parser accepts them. Vertex 4 is the apex; the last two triangles form the base.
    /// </summary>
    private const string Pyramid = """
        // a square pyramid standing on the x-z plane
        {"positions":[[-0.5,0,-0.5],[0.5,0,-0.5],[0.5,0,0.5],[-0.5,0,0.5],[0,1,0]],
         "uvs":[[0,1],[1,1],[1,0],[0,0],[0.5,0.5]],
         "triangles":[0,4,1, 1,4,2, 2,4,3, 3,4,0, 0,1,2, 0,2,3],}
        """;

    [Fact]
    public void The_binary_form_reads_back_the_mesh_its_json_source_gives()
    {
        var source = Mesh.FromJson("pyramid", Encoding.UTF8.GetBytes(Pyramid));
        var binary = source.ToBinary();
        // Each of the 5 vertices takes 20 bytes, three floats of position and two of texture
        // coordinates, and each of the 18 indices takes 4. With the 16 other bytes that makes 188.
        Assert.Equal(16 + 5 * 20 + 18 * 4, binary.Length);
        var back = Mesh.FromBinary("pyramid", binary);
        Assert.Equal(source.Positions, back.Positions);
        Assert.Equal(source.Uvs, back.Uvs);
        Assert.Equal(source.Indices, back.Indices);
        Assert.Equal(6, back.TriangleCount);
    }

    public static TheoryData<string, string> BadBinaries => new()
    {
        { "short", "not a mesh file" },
        { "foreign", "not a mesh file" },
        { "truncated", "do not hold" },
        { "bad index", "outside" },
    };

    [Theory]
    [MemberData(nameof(BadBinaries))]
    public void A_damaged_binary_is_refused_naming_the_fault(string damage, string message)
    {
        var good = Mesh.FromJson("pyramid", Encoding.UTF8.GetBytes(Pyramid)).ToBinary();
        // Each case breaks one thing. The foreign one swaps the first 8 bytes and keeps the
        // length; the truncated one loses exactly one index from the end.
        byte[] bad = damage switch
        {
            "short" => good[..10],
            "foreign" => [.. "PNG\0\0\0\0\0"u8, .. good[8..]],
            "truncated" => good[..^4],
            _ => Patch(good),
        };
        var e = Assert.Throws<FormatException>(() => Mesh.FromBinary("pyramid", bad));
        Assert.Contains(message, e.Message);

        // The last index points past the five vertices.
        static byte[] Patch(byte[] b)
        {
            var c = (byte[])b.Clone();
            // This is the low byte of the last index, which turns from 3 into 9 while valid
            // indices run from 0 to 4.
            c[^4] = 9;
            return c;
        }
    }

    [Fact]
    public void A_mesh_renderer_draws_the_triangles_facing_the_camera_far_to_near()
    {
        using var world = new World(new HeadlessBackend { Width = 200, Height = 200 });
        ((HeadlessBackend)world.Backend!).HeadlessGraphics.RecordVertices = true;
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.Nothing;
        camera.Orthographic = false;
        camera.Transform.Position = new Vector3(2, 0.5f, -4);
        var renderer = new SceneObject("pyramid").AddComponent<MeshRenderer>();
        renderer.SharedMesh = Mesh.FromJson("pyramid", Encoding.UTF8.GetBytes(Pyramid));
        var graphics = ((HeadlessBackend)world.Backend!).HeadlessGraphics;
        graphics.BeginFrame();
        world.Step(0.02f);
        // Single also asserts that both visible faces share one draw call.
        var quads = graphics.Commands.Single(c => c.Kind == DrawCommandKind.Quads);

        // From the front right, a little above the base: the front and the right faces; the back, the left and the
        // base (seen from above) turn away. Each triangle repeats its last corner.
        Assert.Equal(2, quads.QuadCount);
        var v = quads.Vertices!;
        for (int i = 0; i < v.Length; i += 4)
        {
            Assert.Equal(v[i + 2].Position, v[i + 3].Position);
        }

        // The front face (the nearer) is drawn last, over the right one: its corners are the base's front ones.
        var front = v[^4..];
        Assert.Contains(front, x => x.Uv == new Vector2(0.5f, 0.5f));
        // Only this corner tells the two faces apart: (0, 1) belongs to vertex 0, which the right
        // face lacks, while the apex and (1, 1) are in both.
        Assert.Contains(front, x => x.Uv == new Vector2(0, 1));
        Assert.Contains(front, x => x.Uv == new Vector2(1, 1));
    }
}

using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A mesh drawn in the world with its material: a <see cref="SharedMesh"/> (from a bundle), or else the built-in
/// <see cref="Mesh"/> "Quad" (a unit square in the object's x-y plane) or "Cube" (a unit cube, its faces drawn back
/// to front as quads). Triangles turned away from the camera are skipped and the rest drawn far to near. The
/// material's "_MainTex" is the texture and "_MainColor" (or "_Color") the tint.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private const float Ambient = 0.45f;
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.4f, 1f, -0.6f));
    private string _mesh = "Quad";
    private Mesh? _sharedMesh;
    private static (float Depth, int First)[] _order = new (float, int)[64];

    // Each cube face as its four corners (top-left, bottom-left, bottom-right, top-right seen from outside).
    private static readonly Vector3[][] CubeFaces =
    {
        new Vector3[] { new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f) },
        new Vector3[] { new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f) },
        new Vector3[] { new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f) },
        new Vector3[] { new(0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f) },
        new Vector3[] { new(-0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f) },
        new Vector3[] { new(-0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f) },
    };

    /// <summary>Which built-in mesh is drawn ("Quad" or "Cube").</summary>
    public string Mesh { get => _mesh; set => Set(ref _mesh, value); }

    /// <summary>A mesh asset to draw instead of the built-in one, or null.</summary>
    public Mesh? SharedMesh { get => _sharedMesh; set => Set(ref _sharedMesh, value); }

    internal override bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture)
    {
        var material = SharedMaterial ?? Material.DefaultUI;
        texture = material.GetNativeTexture("_MainTex");
        // A shader that tints by "_MainColor" itself gets plain white vertices, so the tint is not applied twice.
        var color = material.Shader.AppliesMainColor ? Color.White
            : material.Vectors.ContainsKey("_MainColor") ? material.GetColor("_MainColor") : material.GetColor("_Color");
        var m = Transform.LocalToWorldMatrix;
        if (_sharedMesh is { IsDestroyed: false } mesh)
        {
            return Triangles(view, m, mesh, color, into);
        }

        if (Mesh != "Cube")
        {
            return SpriteRenderer.Quad(view, m, new Vector2(-0.5f, 0.5f), new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0.5f, 0.5f),
                Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX, color, into);
        }

        // Faces turned away from the camera are skipped, so the nearer faces are what shows.
        bool any = false;
        var eye = view.Eye;
        foreach (var face in CubeFaces)
        {
            var p0 = Vector3.Transform(face[0], m);
            var p1 = Vector3.Transform(face[1], m);
            var p2 = Vector3.Transform(face[2], m);
            var normal = Vector3.Cross(p2 - p1, p1 - p0);
            var toEye = view.Orthographic ? -view.Forward : eye - p0;
            if (Vector3.Dot(normal, toEye) <= 0)
            {
                continue;
            }

            var p3 = Vector3.Transform(face[3], m);
            if (view.Project(p0, out var a) && view.Project(p1, out var b) && view.Project(p2, out var c) && view.Project(p3, out var d))
            {
                var shaded = Shade(color, Vector3.Normalize(normal));
                into.Add(new Vertex(a, Vector2.Zero, shaded));
                into.Add(new Vertex(b, Vector2.UnitY, shaded));
                into.Add(new Vertex(c, Vector2.One, shaded));
                into.Add(new Vertex(d, Vector2.UnitX, shaded));
                any = true;
            }
        }

        return any;
    }

    // One light from above, a little from the front left, so faces that meet at an edge differ in shade and a
    // solid reads as one; faces turned from it keep the ambient part.
    private static Color Shade(Color color, Vector3 normal)
    {
        float light = Ambient + (1 - Ambient) * MathF.Max(0, Vector3.Dot(normal, LightDirection));
        return new Color(color.R * light, color.G * light, color.B * light, color.A);
    }

    // Each triangle as a quad whose last corner repeats its third, so the backends' quad path draws it.
    private static bool Triangles(in CameraView view, in Matrix4x4 m, Mesh mesh, Color color, List<Vertex> into)
    {
        var positions = mesh.Positions;
        var indices = mesh.Indices;
        int count = mesh.TriangleCount;
        if (_order.Length < count)
        {
            _order = new (float, int)[Math.Max(count, _order.Length * 2)];
        }

        int facing = 0;
        for (int t = 0; t < count; t++)
        {
            var p0 = Vector3.Transform(positions[indices[3 * t]], m);
            var p1 = Vector3.Transform(positions[indices[3 * t + 1]], m);
            var p2 = Vector3.Transform(positions[indices[3 * t + 2]], m);
            var normal = Vector3.Cross(p1 - p0, p2 - p0);
            var toEye = view.Orthographic ? -view.Forward : view.Eye - p0;
            if (Vector3.Dot(normal, toEye) > 0)
            {
                _order[facing++] = (view.DepthOf((p0 + p1 + p2) / 3), t);
            }
        }

        // Far to near, so nearer triangles of the same mesh cover farther ones.
        var order = _order.AsSpan(0, facing);
        order.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        bool any = false;
        foreach (var (_, t) in order)
        {
            int i0 = indices[3 * t], i1 = indices[3 * t + 1], i2 = indices[3 * t + 2];
            var p0 = Vector3.Transform(positions[i0], m);
            var p1 = Vector3.Transform(positions[i1], m);
            var p2 = Vector3.Transform(positions[i2], m);
            if (!view.Project(p0, out var a) || !view.Project(p1, out var b) || !view.Project(p2, out var c))
            {
                continue;
            }

            var shaded = Shade(color, Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0)));
            // Counter-clockwise seen from the front stays so on the screen: the winding the quads keep.
            into.Add(new Vertex(a, mesh.Uvs[i0], shaded));
            into.Add(new Vertex(b, mesh.Uvs[i1], shaded));
            into.Add(new Vertex(c, mesh.Uvs[i2], shaded));
            into.Add(new Vertex(c, mesh.Uvs[i2], shaded));
            any = true;
        }

        return any;
    }
}

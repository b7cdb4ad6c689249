using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A built-in mesh drawn in the world with its material: "Quad" (a unit square in the object's x-y plane) or
/// "Cube" (a unit cube, its faces drawn back to front as quads). The material's "_MainTex" is the texture and
/// "_MainColor" (or "_Color") the tint.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    private string _mesh = "Quad";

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

    internal override bool BuildQuads(in CameraView view, List<Vertex> into, out ITexture? texture)
    {
        var material = SharedMaterial ?? Material.DefaultUI;
        texture = material.GetTexture("_MainTex");
        var color = material.Vectors.ContainsKey("_MainColor") ? material.GetColor("_MainColor") : material.GetColor("_Color");
        var m = Transform.LocalToWorldMatrix;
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
                // Shade faces by how squarely they face the camera, so the cube reads as a solid.
                float light = 0.55f + 0.45f * MathF.Abs(Vector3.Dot(Vector3.Normalize(normal), Vector3.Normalize(toEye)));
                var shaded = new Color(color.R * light, color.G * light, color.B * light, color.A);
                into.Add(new Vertex(a, Vector2.Zero, shaded));
                into.Add(new Vertex(b, Vector2.UnitY, shaded));
                into.Add(new Vertex(c, Vector2.One, shaded));
                into.Add(new Vertex(d, Vector2.UnitX, shaded));
                any = true;
            }
        }

        return any;
    }
}

using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>Draws quads (window pixels) with a material: through its compiled program, or with the shader's CPU fallback.</summary>
internal static class MaterialRenderer
{
    private const int RingSegments = 32;
    private static Vertex[] _scratch = new Vertex[256];

    /// <summary>Draws; <paramref name="canvasToWindow"/> maps the canvas's local units to window pixels (for the mask's hole).</summary>
    public static void Draw(IGraphics graphics, ITexture? texture, ReadOnlySpan<Vertex> vertices, Material material, in Matrix4x4 canvasToWindow, int windowHeight)
    {
        if (vertices.IsEmpty)
        {
            return;
        }

        var shader = material.Shader;
        if (ReferenceEquals(shader, Shader.Default) && material.MainTextureOffset == Vector2.Zero)
        {
            // The plain shader with its texture where it lies (most batches): the quads as they are.
            graphics.DrawQuads(texture, vertices);
            return;
        }

        var program = shader.ProgramFor(graphics);
        if (program != null)
        {
            graphics.BeginShader(program);
            if (shader.AppliesMainColor)
            {
                // Unset uniforms read as zero: a tint of white unless the material has one.
                program.SetVector("_MainColor", Vector4.One);
            }

            material.ApplyValues(program);
            if (shader.Fallback == Shader.ShaderFallback.Mask)
            {
                program.SetVector("_FragToCanvas", FragToCanvas(canvasToWindow, windowHeight));
            }

            if (shader.Fallback == Shader.ShaderFallback.RateBlend && texture != null)
            {
                // Blend slots the material leaves empty show the main texture.
                if (material.GetNativeTexture("_SecondTex") == null)
                {
                    program.SetTexture("_SecondTex", texture);
                }

                if (material.GetNativeTexture("_ThirdTex") == null)
                {
                    program.SetTexture("_ThirdTex", material.GetNativeTexture("_SecondTex") ?? texture);
                }
            }

            material.ApplyTextures(program);

            graphics.DrawQuads(texture, vertices);
            graphics.EndShader();
            return;
        }

        switch (shader.Fallback)
        {
            case Shader.ShaderFallback.Grey:
                DrawGrey(graphics, texture, vertices);
                break;
            case Shader.ShaderFallback.Mask:
                DrawMask(graphics, vertices, material, canvasToWindow);
                break;
            case Shader.ShaderFallback.MainColor:
                graphics.DrawQuads(texture, Tinted(vertices, material, 1f));
                break;
            case Shader.ShaderFallback.RateBlend:
                DrawRateBlend(graphics, texture, vertices, material);
                break;
            default:
                if (material.MainTextureOffset == Vector2.Zero)
                {
                    graphics.DrawQuads(texture, vertices);
                }
                else
                {
                    graphics.DrawQuads(texture, OffsetUv(vertices, material.MainTextureOffset));
                }

                break;
        }
    }

    // The caller's vertices are its cache: effects work on a copy.
    private static Span<Vertex> OffsetUv(ReadOnlySpan<Vertex> vertices, Vector2 offset)
    {
        Ensure(vertices.Length);
        var copy = _scratch.AsSpan(0, vertices.Length);
        vertices.CopyTo(copy);
        for (int i = 0; i < copy.Length; i++)
        {
            copy[i].Uv += offset;
        }

        return copy;
    }

    // Vertices tinted by "_MainColor" (white when unset) with their alpha scaled, offset like the program's lookup.
    private static Span<Vertex> Tinted(ReadOnlySpan<Vertex> vertices, Material material, float alpha)
    {
        var tint = material.Vectors.ContainsKey("_MainColor") ? material.GetColor("_MainColor") : Color.White;
        var offset = material.MainTextureOffset;
        Ensure(vertices.Length);
        var copy = _scratch.AsSpan(0, vertices.Length);
        vertices.CopyTo(copy);
        for (int i = 0; i < copy.Length; i++)
        {
            var c = copy[i].Color;
            copy[i].Color = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A * alpha);
            copy[i].Uv += offset;
        }

        return copy;
    }

    // The blend as two passes: the lower texture at full strength, then the upper one over it at the fraction's
    // alpha, which over opaque textures is the program's mix(lower, upper, fraction).
    private static void DrawRateBlend(IGraphics graphics, ITexture? texture, ReadOnlySpan<Vertex> vertices, Material material)
    {
        float rate = Math.Clamp(material.GetFloat("_Rate"), 0f, 2f);
        int lower = Math.Min(1, (int)MathF.Floor(rate));
        float fraction = rate - lower;
        var lowerTexture = BlendTexture(material, texture, lower);
        if (fraction < 1f)
        {
            graphics.DrawQuads(lowerTexture, Tinted(vertices, material, 1f));
        }

        if (fraction > 0f)
        {
            graphics.DrawQuads(BlendTexture(material, texture, lower + 1), Tinted(vertices, material, fraction < 1f ? fraction : 1f));
        }
    }

    private static ITexture? BlendTexture(Material material, ITexture? main, int index) => index switch
    {
        1 => material.GetNativeTexture("_SecondTex") ?? main,
        2 => material.GetNativeTexture("_ThirdTex") ?? main,
        _ => main,
    };

    private static void DrawGrey(IGraphics graphics, ITexture? texture, ReadOnlySpan<Vertex> vertices)
    {
        Ensure(vertices.Length);
        var copy = _scratch.AsSpan(0, vertices.Length);
        vertices.CopyTo(copy);
        for (int i = 0; i < copy.Length; i++)
        {
            var c = copy[i].Color;
            float g = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
            copy[i].Color = new Color(g, g, g, c.A);
        }

        graphics.DrawQuads(texture, copy);
    }

    private static void DrawMask(IGraphics graphics, ReadOnlySpan<Vertex> vertices, Material material, in Matrix4x4 canvasToWindow)
    {
        // The dim area is the image's bounds minus the hole, drawn as plain quads in the image's colour.
        Vector2 min = vertices[0].Position, max = min;
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, v.Position);
            max = Vector2.Max(max, v.Position);
        }

        var color = vertices[0].Color;
        var shape = material.GetVector("_ShapeRect");
        var a = ToWindow(new Vector2(shape.X, shape.Y), canvasToWindow);
        var b = ToWindow(new Vector2(shape.Z, shape.W), canvasToWindow);
        var holeMin = Vector2.Clamp(Vector2.Min(a, b), min, max);
        var holeMax = Vector2.Clamp(Vector2.Max(a, b), min, max);
        // Four bands around the hole (each its own rectangle), then for a circle the ring between it and its box.
        Band(graphics, min.X, min.Y, max.X, holeMin.Y, color);
        Band(graphics, min.X, holeMax.Y, max.X, max.Y, color);
        Band(graphics, min.X, holeMin.Y, holeMin.X, holeMax.Y, color);
        Band(graphics, holeMax.X, holeMin.Y, max.X, holeMax.Y, color);
        if (material.GetFloat("_Circle") != 0f && holeMax.X > holeMin.X && holeMax.Y > holeMin.Y)
        {
            int n = 0;
            Ensure(4 * RingSegments);
            AddRing(ref n, holeMin, holeMax, color);
            graphics.DrawQuads(null, _scratch.AsSpan(0, n));
        }
    }

    private static void Band(IGraphics graphics, float x0, float y0, float x1, float y1, Color color)
    {
        if (x1 - x0 > 0 && y1 - y0 > 0)
        {
            graphics.DrawRectangle(new RectF(x0, y0, x1 - x0, y1 - y0), color);
        }
    }

    // Quads between the ellipse inscribed in the box and the box itself. Segment ends fall on the box's corners
    // (every eighth of a turn is a segment boundary), so each quad has its outer edge on one side of the box.
    private static void AddRing(ref int n, Vector2 boxMin, Vector2 boxMax, Color color)
    {
        var centre = (boxMin + boxMax) / 2;
        var radius = (boxMax - boxMin) / 2;
        for (int i = 0; i < RingSegments; i++)
        {
            float t0 = MathF.Tau * i / RingSegments, t1 = MathF.Tau * (i + 1) / RingSegments;
            var d0 = new Vector2(MathF.Cos(t0), MathF.Sin(t0));
            var d1 = new Vector2(MathF.Cos(t1), MathF.Sin(t1));
            var inner0 = centre + d0 * radius;
            var inner1 = centre + d1 * radius;
            var outer0 = centre + d0 / MathF.Max(MathF.Abs(d0.X), MathF.Abs(d0.Y)) * radius;
            var outer1 = centre + d1 / MathF.Max(MathF.Abs(d1.X), MathF.Abs(d1.Y)) * radius;
            AddQuad(ref n, inner0, inner1, outer1, outer0, color);
        }
    }

    // Quads are drawn as two triangles with back faces culled: keep the winding of top-left, bottom-left,
    // bottom-right, top-right on a y-down screen (negative signed area).
    private static void AddQuad(ref int n, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color)
    {
        float area = Cross(p0, p1) + Cross(p1, p2) + Cross(p2, p3) + Cross(p3, p0);
        if (area > 0)
        {
            (p1, p3) = (p3, p1);
        }

        _scratch[n++] = new Vertex(p0, Vector2.Zero, color);
        _scratch[n++] = new Vertex(p1, Vector2.Zero, color);
        _scratch[n++] = new Vertex(p2, Vector2.Zero, color);
        _scratch[n++] = new Vertex(p3, Vector2.Zero, color);

        static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - b.X * a.Y;
    }

    private static void Ensure(int count)
    {
        if (_scratch.Length < count)
        {
            _scratch = new Vertex[Math.Max(count, _scratch.Length * 2)];
        }
    }

    private static Vector2 ToWindow(Vector2 local, in Matrix4x4 m) =>
        new(local.X * m.M11 + local.Y * m.M21 + m.M41, local.X * m.M12 + local.Y * m.M22 + m.M42);

    // gl_FragCoord is window pixels with y up; the canvas may be scaled and flipped but not rotated.
    private static Vector4 FragToCanvas(in Matrix4x4 m, int windowHeight)
    {
        float sx = MathF.Abs(m.M11) < 1e-9f ? 0 : 1f / m.M11;
        float sy = MathF.Abs(m.M22) < 1e-9f ? 0 : 1f / m.M22;
        return new Vector4(sx, -sy, -m.M41 * sx, (windowHeight - m.M42) * sy);
    }
}

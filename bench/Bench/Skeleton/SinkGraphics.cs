using System.Numerics;
using Rookery.Engine;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Bench.Skeleton;

/// <summary>Headless drawing that reads every submitted quad vertex (so the work cannot be skipped) and keeps nothing.</summary>
public sealed class SinkGraphics : IGraphics
{
    private readonly HeadlessGraphics _inner = new();

    /// <summary>Sum of every submitted position, a checksum of what was drawn.</summary>
    public double Checksum { get; private set; }

    /// <summary>Vertices submitted.</summary>
    public long Vertices { get; private set; }

    /// <inheritdoc/>
    public void DrawQuads(ITexture? texture, ReadOnlySpan<Vertex> vertices)
    {
        float sum = 0;
        foreach (ref readonly var v in vertices)
        {
            sum += v.Position.X + v.Position.Y + v.Color.A;
        }

        Checksum += sum;
        Vertices += vertices.Length;
    }

    /// <inheritdoc/>
    public void Clear(Color color) { }

    /// <inheritdoc/>
    public ITexture? LoadTexture(string path) => _inner.LoadTexture(path);

    /// <inheritdoc/>
    public ITexture? LoadTexture(ReadOnlySpan<byte> png) => _inner.LoadTexture(png);

    /// <inheritdoc/>
    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba) => _inner.CreateTexture(width, height, rgba);

    /// <inheritdoc/>
    public IFont? LoadFont(string path) => _inner.LoadFont(path);

    /// <inheritdoc/>
    public void DrawRectangle(RectF rect, Color color) { }

    /// <inheritdoc/>
    public void DrawTexture(ITexture texture, RectF source, RectF destination, Color tint) { }

    /// <inheritdoc/>
    public void DrawText(IFont font, string text, Vector2 position, float size, Color color) { }

    /// <inheritdoc/>
    public void PushClip(RectF rect) { }

    /// <inheritdoc/>
    public void PopClip() { }

    /// <inheritdoc/>
    public IShaderProgram? LoadShader(string? vertexSource, string fragmentSource) => null;

    /// <inheritdoc/>
    public void BeginShader(IShaderProgram shader) { }

    /// <inheritdoc/>
    public void EndShader() { }
}

using Rookery.Engine.Platform;

namespace Rookery.Engine.Tests.UI;

/// <summary>A texture whose size can change in place, as a glyph atlas's does when it grows.</summary>
public sealed class GrowingTexture(int width, int height) : ITexture
{
    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public void Dispose()
    {
    }
}

using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>A GPU texture owned by the raylib window.</summary>
public sealed class RaylibTexture : Rookery.Engine.Platform.ITexture
{
    private readonly int _generation;

    internal RaylibTexture(Texture2D texture)
    {
        Native = texture;
        _generation = RaylibContext.Generation;
    }

    /// <inheritdoc/>
    public int Width => Native.Width;

    /// <inheritdoc/>
    public int Height => Native.Height;

    /// <summary>True once disposed; drawing it then does nothing.</summary>
    public bool IsDisposed { get; private set; }

    internal Texture2D Native { get; private set; }

    internal bool IsUsable => !IsDisposed && RaylibContext.IsAlive(_generation);

    /// <summary>Swaps in a new GPU texture (a grown glyph atlas) so holders of this object keep a valid texture.</summary>
    internal void Replace(Texture2D texture)
    {
        if (RaylibContext.IsAlive(_generation)) RL.UnloadTexture(Native);
        Native = texture;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (RaylibContext.IsAlive(_generation)) RL.UnloadTexture(Native);
    }
}

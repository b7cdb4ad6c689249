namespace Rookery.Engine.Platform;

/// <summary>A texture owned by a backend.</summary>
public interface ITexture : IDisposable
{
    /// <summary>Width in pixels.</summary>
    int Width { get; }

    /// <summary>Height in pixels.</summary>
    int Height { get; }
}

namespace Rookery.Engine.Platform;

/// <summary>Drawing that can change its blend mode; callers set it back to <see cref="BlendMode.Alpha"/> when done.</summary>
public interface IBlendModes
{
    /// <summary>Blends what is drawn from now on in this mode.</summary>
    void SetBlendMode(BlendMode mode);
}

namespace Rookery.Engine.Rendering;

/// <summary>What a camera does to its viewport before it draws.</summary>
public enum CameraClearFlags
{
    /// <summary>Paints the built-in sky: a gradient from the ground through the horizon to the zenith, as the camera looks.</summary>
    Skybox = 1,

    /// <summary>Fills the viewport with <see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor = 2,

    /// <summary>Keeps the colour of what earlier cameras drew and draws over it.</summary>
    Depth = 3,

    /// <summary>Clears nothing.</summary>
    Nothing = 4,
}

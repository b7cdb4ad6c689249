namespace Rookery.Engine.UI;

/// <summary>Where a canvas lies.</summary>
public enum CanvasRenderMode
{
    /// <summary>In screen pixels, in front of everything; its elements' world positions are screen positions.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>On a plane in front of a camera, filling its view.</summary>
    ScreenSpaceCamera = 1,
}

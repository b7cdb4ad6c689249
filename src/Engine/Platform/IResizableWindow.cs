namespace Rookery.Engine.Platform;

/// <summary>A backend whose window can be resized by the program (on the desktop the window is the screen).</summary>
public interface IResizableWindow
{
    /// <summary>Resizes the drawable area to the given pixels.</summary>
    void SetWindowSize(int width, int height);
}

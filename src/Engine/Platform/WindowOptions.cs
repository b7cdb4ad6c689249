namespace Rookery.Engine.Platform;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions(string Title = "Rookery", int Width = 540, int Height = 960, bool Resizable = true);

namespace Rookery.Engine.Rendering;

/// <summary>A simple mesh drawn in the world with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>Which built-in mesh is drawn ("Quad" or "Cube").</summary>
    public string Mesh { get; set; } = "Quad";
}

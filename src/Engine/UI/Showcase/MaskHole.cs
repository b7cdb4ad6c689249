using System.Numerics;

namespace Rookery.Engine.UI.Showcase;

/// <summary>Writes a hole into the mask material of the image on its object ("_ShapeRect", "_Circle").</summary>
public sealed class MaskHole : Behaviour
{
    /// <summary>The hole: left, bottom, right, top in the canvas's local units.</summary>
    public Vector4 Hole { get; set; }

    /// <summary>True for an elliptic hole, false for a rectangle.</summary>
    public bool Circle { get; set; }

    /// <inheritdoc/>
    protected internal override void Start()
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Material.SetVector("_ShapeRect", Hole);
            image.Material.SetFloat("_Circle", Circle ? 1f : 0f);
        }
    }
}

using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

/// <summary>A mesh modifier that copies the vertices it is handed.</summary>
public sealed class Capture : Behaviour, IMeshModifier
{
    public List<Vertex> Into { get; set; } = new();

    public void ModifyMesh(List<Vertex> vertices)
    {
        Into.Clear();
        Into.AddRange(vertices);
    }
}

using System.Numerics;
using Rookery.Engine.Platform;
using Rookery.Engine.UI;

namespace Rookery.Engine.Tests.UI;

/// <summary>A mesh modifier that counts what it sees, paints every vertex green and shifts it right by 10 units.</summary>
public sealed class Recolour : Behaviour, IMeshModifier
{
    public int Calls;

    public int LastVertexCount;

    public bool AskAgain;

    public void ModifyMesh(List<Vertex> vertices)
    {
        Calls++;
        LastVertexCount = vertices.Count;
        for (int i = 0; i < vertices.Count; i++)
        {
            var v = vertices[i];
            v.Color = new Color(0, 1, 0, v.Color.A);
            v.Position += new Vector2(10, 0);
            vertices[i] = v;
        }

        if (AskAgain)
        {
            AskAgain = false;
            GetComponent<Graphic>()!.SetVerticesDirty();
        }
    }
}

using Rookery.Engine.Platform;

namespace Rookery.Engine.UI;

/// <summary>
/// A component on a graphic's object that rewrites the graphic's mesh each time it is rebuilt, before drawing:
/// four vertices per quad (top-left, bottom-left, bottom-right, top-right; one quad per visible character of
/// a text), positions in the graphic's local units (y up), colour per vertex. Call
/// <see cref="Graphic.SetVerticesDirty"/> to ask for another rebuild.
/// </summary>
public interface IMeshModifier
{
    /// <summary>Rewrites the vertices in place (it may also add or remove whole quads).</summary>
    void ModifyMesh(List<Vertex> vertices);
}

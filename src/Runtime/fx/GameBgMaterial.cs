using Rookery.Engine.Rendering;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>Blends a background's textures on its renderer and on the renderers of its active descendants.</summary>
[LuaExport("GameBgMaterial")]
public sealed class GameBgMaterial : TextureRateMaterial
{
    private List<Material>? m_Materials;

    /// <summary>The materials driven, each once; null before <see cref="Init"/>.</summary>
    public IReadOnlyList<Material>? Materials => m_Materials;

    /// <inheritdoc />
    public override void Init()
    {
        if (m_Materials != null)
        {
            return;
        }

        m_Materials = new List<Material>();
        if (GetComponent<Renderer>() is { } own)
        {
            m_Materials.Add(own.Material);
        }

        // Active by their own switches up to this object: at creation the subtree may still be turning on.
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            if (!ActiveUpToHere(renderer.SceneObject))
            {
                continue;
            }

            var material = renderer.Material;
            if (!m_Materials.Contains(material))
            {
                m_Materials.Add(material);
            }
        }
    }

    private bool ActiveUpToHere(Engine.SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (!p.ActiveSelf)
            {
                return false;
            }

            if (ReferenceEquals(p, SceneObject))
            {
                return true;
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected override void ApplyRate(float rate)
    {
        if (m_Materials == null)
        {
            return;
        }

        foreach (var material in m_Materials)
        {
            material.SetFloat(RateProperty, rate);
        }
    }
}

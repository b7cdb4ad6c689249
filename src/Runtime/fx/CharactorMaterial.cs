using Rookery.Engine.Rendering;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>Blends a character's textures through its renderer's own material.</summary>
[LuaExport("CharactorMaterial")]
public sealed class CharactorMaterial : TextureRateMaterial
{
    private Material? m_Material;

    /// <summary>The material driven (this renderer's own instance).</summary>
    public Material? Material => m_Material;

    /// <inheritdoc />
    public override void Init()
    {
        m_Material ??= GetComponent<Renderer>()?.Material;
    }

    /// <inheritdoc />
    protected override void ApplyRate(float rate)
    {
        var material = m_Material ?? throw new InvalidOperationException($"CharactorMaterial on {SceneObject.Name} needs a Renderer");
        material.SetFloat(RateProperty, rate);
    }
}

using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>Swaps a UI image between its own material and a grey one.</summary>
[LuaExport("UIGrayMaterial")]
public sealed class UIGrayMaterial : Behaviour
{
    /// <summary>The grey material (a scene setting); none makes <see cref="SetGray"/> do nothing.</summary>
    public Material? m_GrayMaterial;

    private Material? m_InitMaterial;

    /// <summary>Shows the image with the grey material.</summary>
    public void SetGray()
    {
        if (m_GrayMaterial != null)
        {
            Image().Material = m_GrayMaterial;
        }
    }

    /// <summary>Gives the image back the material it had at creation.</summary>
    public void Clear()
    {
        if (m_InitMaterial != null)
        {
            Image().Material = m_InitMaterial;
        }
    }

    /// <inheritdoc />
    protected override void Awake() => m_InitMaterial = GetComponent<Image>()?.Material;

    private Image Image() => GetComponent<Image>() ?? throw new InvalidOperationException($"UIGrayMaterial on {SceneObject.Name} needs an Image");
}

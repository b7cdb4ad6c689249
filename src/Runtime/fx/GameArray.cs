using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Lua;

namespace Rookery.Runtime.Fx;

/// <summary>Fades a board marker through the "_MainColor" of its renderer's own material.</summary>
[LuaExport("GameArray")]
public sealed class GameArray : Behaviour
{
    /// <summary>Sets "_MainColor" to white with alpha <paramref name="a"/>.</summary>
    public void SetColorAlpha(float a)
    {
        var renderer = GetComponent<Renderer>() ?? throw new InvalidOperationException($"GameArray on {SceneObject.Name} needs a Renderer");
        renderer.Material.SetColor("_MainColor", new Color(1, 1, 1, a));
    }
}

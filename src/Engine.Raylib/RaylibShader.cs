using System.Numerics;
using Raylib_cs;
using Rookery.Engine.Platform;
using RL = Raylib_cs.Raylib;

namespace Rookery.Engine.Raylib;

/// <summary>A GLSL program compiled by raylib, with uniform locations looked up once per name.</summary>
public sealed class RaylibShader : IShaderProgram
{
    private readonly Dictionary<string, int> _locations = [];
    private readonly RaylibGraphics _graphics;
    private readonly int _generation;
    private bool _disposed;

    internal RaylibShader(Shader shader, RaylibGraphics graphics)
    {
        Native = shader;
        _graphics = graphics;
        _generation = RaylibContext.Generation;
    }

    internal Shader Native { get; }

    /// <summary>The uniform's location, or -1 when the program has none of that name.</summary>
    public int Location(string name)
    {
        if (!_locations.TryGetValue(name, out int location))
        {
            location = RL.GetShaderLocation(Native, name);
            _locations[name] = location;
        }
        return location;
    }

    /// <inheritdoc/>
    public void SetFloat(string name, float value)
    {
        int location = Prepare(name);
        if (location >= 0) RL.SetShaderValue(Native, location, value, ShaderUniformDataType.Float);
    }

    /// <inheritdoc/>
    public void SetVector(string name, Vector4 value)
    {
        int location = Prepare(name);
        if (location >= 0) RL.SetShaderValue(Native, location, value, ShaderUniformDataType.Vec4);
    }

    /// <inheritdoc/>
    public void SetTexture(string name, ITexture texture)
    {
        int location = Prepare(name);
        if (location >= 0 && texture is RaylibTexture { IsUsable: true } t) RL.SetShaderValueTexture(Native, location, t.Native);
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (RaylibContext.IsAlive(_generation)) RL.UnloadShader(Native);
    }

    private int Prepare(string name)
    {
        if (_disposed || !RaylibContext.IsAlive(_generation)) return -1;
        int location = Location(name);
        // Quads already batched with this shader must draw with the old value. Only then: a flush also drops the
        // texture bindings made for the next draw.
        if (location >= 0 && ReferenceEquals(_graphics.CurrentShader, this) && _graphics.HasPendingDraws) _graphics.Flush();
        return location;
    }
}

using System.Numerics;

namespace Rookery.Engine.Platform;

/// <summary>A compiled shader with uniform setters.</summary>
public interface IShaderProgram : IDisposable
{
    /// <summary>Sets a float uniform; unknown names are ignored.</summary>
    void SetFloat(string name, float value);

    /// <summary>Sets a vec4 uniform; unknown names are ignored.</summary>
    void SetVector(string name, Vector4 value);

    /// <summary>Binds a texture to a sampler uniform; unknown names are ignored.</summary>
    void SetTexture(string name, ITexture texture);
}

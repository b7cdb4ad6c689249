using System.Numerics;
using Rookery.Engine.Assets;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A shader with named properties (floats, vectors, colours, textures) and a main texture offset. Materials are
/// shared objects: every graphic holding one draws with its current values, so changing it changes them all.
/// </summary>
public sealed class Material : EngineObject
{
    private static readonly Dictionary<string, Material> Shared = new(StringComparer.Ordinal);
    private static Material? _defaultUi;
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> _textureAssets = new(StringComparer.Ordinal);
    private Shader _shader;
    private Vector2 _offset;
    private int _hash;
    private int _hashAt = -1;
    private Material? _comparedWith;
    private int _comparedAt;
    private int _comparedOtherAt;
    private bool _comparedSame;

    /// <summary>Makes a material for a shader.</summary>
    public Material(Shader shader)
    {
        _shader = shader;
        Name = shader.Name;
    }

    /// <summary>Copies a material (its own instance: later changes do not reach the source).</summary>
    public Material(Material source)
    {
        _shader = source.Shader;
        Name = source.Name;
        _offset = source.MainTextureOffset;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._vectors) _vectors[k] = v;
        foreach (var (k, v) in source._textures) _textures[k] = v;
        foreach (var (k, v) in source._textureAssets) _textureAssets[k] = v;
    }

    /// <summary>The material graphics draw with when they have none.</summary>
    public static Material DefaultUI => _defaultUi ??= new Material(Shader.Default);

    /// <summary>The shader.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            _shader = value;
            Changed();
        }
    }

    /// <summary>Offset added to texture coordinates ("_MainTexOffset").</summary>
    public Vector2 MainTextureOffset
    {
        get => _offset;
        set
        {
            _offset = value;
            Changed();
        }
    }

    /// <summary>The float properties, by name.</summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;

    /// <summary>The vector and colour properties, by name.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    /// <summary>The texture properties, by name.</summary>
    public IReadOnlyDictionary<string, ITexture> Textures => _textures;

    /// <summary>One shared material per shader name ("UI/Grey", "Mask"…), made on first use; null for an unknown shader.</summary>
    public static Material? GetShared(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            return null;
        }

        if (!Shared.TryGetValue(shader.Name, out var m) || m.IsDestroyed)
        {
            m = ReferenceEquals(shader, Shader.Default) ? DefaultUI : new Material(shader);
            Shared[shader.Name] = m;
        }

        return m;
    }

    /// <summary>True when the material has a property of that name (any kind).</summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>Sets a float property.</summary>
    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Changed();
    }

    /// <summary>A float property, 0 when unset.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Sets a 4-vector property.</summary>
    public void SetVector(string name, Vector4 value)
    {
        _vectors[name] = value;
        Changed();
    }

    /// <summary>A 4-vector property, zero when unset.</summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    /// <summary>Sets a colour property (stored as a vector r, g, b, a).</summary>
    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    /// <summary>A colour property, white when unset.</summary>
    public Color GetColor(string name) => _vectors.TryGetValue(name, out var v) ? new Color(v.X, v.Y, v.Z, v.W) : Color.White;

    /// <summary>Sets a texture property to a device texture; null removes it.</summary>
    public void SetNativeTexture(string name, ITexture? texture)
    {
        _textureAssets.Remove(name);
        if (texture == null)
        {
            _textures.Remove(name);
        }
        else
        {
            _textures[name] = texture;
        }

        Changed();
    }

    /// <summary>Sets a texture property to a texture asset (its device texture draws); null, or an asset that is
    /// destroyed or does not decode, removes it.</summary>
    public void SetTexture(string name, Texture2D? texture)
    {
        if (texture?.Native is { } native)
        {
            _textures[name] = native;
            _textureAssets[name] = texture;
        }
        else
        {
            _textures.Remove(name);
            _textureAssets.Remove(name);
        }

        Changed();
    }

    /// <summary>The texture asset of a property, as set from one (by a script, or by the material's bundle), or null.</summary>
    public Texture2D? GetTexture(string name) =>
        _textureAssets.TryGetValue(name, out var t) && _textures.TryGetValue(name, out var native) && ReferenceEquals(t.Native, native) ? t : null;

    /// <summary>The device texture of a property, however it was set, or null.</summary>
    public ITexture? GetNativeTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>Bumped by every change of a value, texture, offset or the shader.</summary>
    internal int Version { get; private set; }

    private void Changed()
    {
        Version++;
        RenderState.Changed();
    }

    /// <summary>True when both draw alike; remembers the answer for the last material asked about, as the world
    /// renderer asks the same neighbours again every frame it rebuilds.</summary>
    internal bool DrawsLike(Material other)
    {
        if (ReferenceEquals(this, other))
        {
            return true;
        }

        if (LookHash != other.LookHash)
        {
            return false;
        }

        if (!ReferenceEquals(_comparedWith, other) || _comparedAt != Version || _comparedOtherAt != other.Version)
        {
            _comparedWith = other;
            _comparedAt = Version;
            _comparedOtherAt = other.Version;
            _comparedSame = SameValues(other);
        }

        return _comparedSame;
    }

    // Equal for materials that draw alike (unequal ones may collide; SameValues decides then).
    private int LookHash
    {
        get
        {
            if (_hashAt != Version)
            {
                var h = new HashCode();
                h.Add(_shader);
                h.Add(_offset);
                int values = 0;
                foreach (var (k, v) in _floats) values += HashCode.Combine(k, v);
                foreach (var (k, v) in _vectors) values += HashCode.Combine(k, v);
                foreach (var (k, v) in _textures) values += HashCode.Combine(k, System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(v));
                h.Add(values);
                _hash = h.ToHashCode();
                _hashAt = Version;
            }

            return _hash;
        }
    }

    /// <summary>True when both draw alike: the same shader, offset and property values (textures by identity).</summary>
    internal bool SameValues(Material other)
    {
        if (!ReferenceEquals(Shader, other.Shader) || MainTextureOffset != other.MainTextureOffset || _floats.Count != other._floats.Count
            || _vectors.Count != other._vectors.Count || _textures.Count != other._textures.Count)
        {
            return false;
        }

        foreach (var (k, v) in _floats)
        {
            if (!other._floats.TryGetValue(k, out var w) || w != v)
            {
                return false;
            }
        }

        foreach (var (k, v) in _vectors)
        {
            if (!other._vectors.TryGetValue(k, out var w) || w != v)
            {
                return false;
            }
        }

        foreach (var (k, v) in _textures)
        {
            if (!other._textures.TryGetValue(k, out var w) || !ReferenceEquals(w, v))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Hands the float and vector properties and the texture offset to a compiled program.</summary>
    internal void ApplyValues(IShaderProgram program)
    {
        foreach (var (k, v) in _floats) program.SetFloat(k, v);
        foreach (var (k, v) in _vectors) program.SetVector(k, v);
        program.SetVector("_MainTexOffset", new Vector4(MainTextureOffset, 0, 0));
    }

    /// <summary>Binds the texture properties; last before drawing, as a backend may drop bindings when it flushes for a value change.</summary>
    internal void ApplyTextures(IShaderProgram program)
    {
        foreach (var (k, v) in _textures) program.SetTexture(k, v);
    }
}

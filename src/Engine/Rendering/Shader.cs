using Rookery.Engine.Platform;

namespace Rookery.Engine.Rendering;

/// <summary>
/// A named GLSL 330 program (fragment source, optional vertex source; null vertex source means the backend's
/// default). Compiled once per graphics device on first use; when the device compiles nothing (headless) the
/// built-in shaders apply their effect on the CPU instead, to vertex colours and quads.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    private IGraphics? _compiledFor;
    private IShaderProgram? _program;

    static Shader()
    {
        Default = Register(new Shader("UI/Default", null, BuiltInShaders.DefaultFragment, ShaderFallback.None));
        Grey = Register(new Shader("UI/Grey", null, BuiltInShaders.GreyFragment, ShaderFallback.Grey));
        Mask = Register(new Shader("UI/Mask", null, BuiltInShaders.MaskFragment, ShaderFallback.Mask));
        RateBlend = Register(new Shader("World/RateBlend", null, BuiltInShaders.RateBlendFragment, ShaderFallback.RateBlend));
        MainColor = Register(new Shader("World/MainColor", null, BuiltInShaders.MainColorFragment, ShaderFallback.MainColor));
    }

    /// <summary>Makes a custom shader; without a CPU fallback it draws like the default one where it cannot compile.</summary>
    public Shader(string name, string? vertexSource, string fragmentSource)
        : this(name, vertexSource, fragmentSource, ShaderFallback.None)
    {
    }

    private Shader(string name, string? vertexSource, string fragmentSource, ShaderFallback fallback)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        Fallback = fallback;
    }

    /// <summary>The plain UI shader: texture × vertex colour. Drawn without a program of its own.</summary>
    public static Shader Default { get; }

    /// <summary>Desaturates to luminance, keeping alpha.</summary>
    public static Shader Grey { get; }

    /// <summary>Dims everything it covers except a hole: "_ShapeRect" (left, bottom, right, top in canvas units), rectangular when "_Circle" is 0, elliptic otherwise.</summary>
    public static Shader Mask { get; }

    /// <summary>
    /// Blends the main texture, "_SecondTex" and "_ThirdTex" by "_Rate" (0 the first, 1 the second, 2 the third, a
    /// mix between), tinted by "_MainColor". The character and background material components drive "_Rate".
    /// </summary>
    public static Shader RateBlend { get; }

    /// <summary>Tints by "_MainColor" (white when unset); its alpha fades the whole.</summary>
    public static Shader MainColor { get; }

    /// <summary>True when the shader multiplies "_MainColor" in itself (renderers then leave it out of their vertex colour).</summary>
    public bool AppliesMainColor => Fallback is ShaderFallback.RateBlend or ShaderFallback.MainColor;

    /// <summary>Name used by <see cref="Find"/> and scene files ("UI/Grey").</summary>
    public string Name { get; }

    /// <summary>GLSL 330 vertex source, or null for the backend's default vertex stage.</summary>
    public string? VertexSource { get; }

    /// <summary>GLSL 330 fragment source.</summary>
    public string FragmentSource { get; }

    internal ShaderFallback Fallback { get; }

    /// <summary>A built-in or registered shader by name (short names such as "Grey" or "RateBlend" also match); null when unknown.</summary>
    public static Shader? Find(string name)
    {
        if (ByName.TryGetValue(name, out var s) || ByName.TryGetValue("UI/" + name, out s) || ByName.TryGetValue("World/" + name, out s))
        {
            return s;
        }

        return null;
    }

    /// <summary>Makes a shader findable by its name.</summary>
    public static Shader Register(Shader shader)
    {
        ByName[shader.Name] = shader;
        return shader;
    }

    /// <summary>The compiled program on this device, or null when it compiles nothing (then the CPU fallback draws).</summary>
    internal IShaderProgram? ProgramFor(IGraphics graphics)
    {
        if (ReferenceEquals(this, Default))
        {
            return null;
        }

        if (!ReferenceEquals(_compiledFor, graphics))
        {
            _compiledFor = graphics;
            _program = graphics.LoadShader(VertexSource, FragmentSource);
            if (_program == null && graphics.CompilesShaders)
            {
                Logging.Log.Warning($"shader '{Name}' does not compile; the CPU stand-in draws in its place");
            }
        }

        return _program;
    }

    /// <summary>What the CPU does in place of the program.</summary>
    internal enum ShaderFallback
    {
        None,
        Grey,
        Mask,
        RateBlend,
        MainColor,
    }
}

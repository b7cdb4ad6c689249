using Rookery.Engine.Rendering;

namespace Rookery.Engine.Assets;

/// <summary>An asset type value that code and scripts pass to bundle loads: which kind of asset to answer.</summary>
public sealed class AssetType
{
    private static readonly List<AssetType> All = new();

    /// <summary>Any asset.</summary>
    public static readonly AssetType Object = new("Object", typeof(EngineObject));

    /// <summary>Object templates (instantiable hierarchies).</summary>
    public static readonly AssetType Template = new("ObjectTemplate", typeof(ObjectTemplate));

    /// <summary>Textures.</summary>
    public static readonly AssetType Texture2D = new("Texture2D", typeof(Texture2D));

    /// <summary>Sprites.</summary>
    public static readonly AssetType Sprite = new("Sprite", typeof(Sprite));

    /// <summary>Fonts.</summary>
    public static readonly AssetType Font = new("Font", typeof(FontAsset));

    /// <summary>Audio clips.</summary>
    public static readonly AssetType AudioClip = new("AudioClip", typeof(AudioClip));

    /// <summary>Text assets.</summary>
    public static readonly AssetType TextAsset = new("TextAsset", typeof(TextAsset));

    /// <summary>Materials.</summary>
    public static readonly AssetType Material = new("Material", typeof(Material));

    /// <summary>Shaders.</summary>
    public static readonly AssetType Shader = new("Shader", typeof(ShaderAsset));

    /// <summary>Meshes.</summary>
    public static readonly AssetType Mesh = new("Mesh", typeof(Mesh));

    /// <summary>The bundle manifest; loads of this type keep the bundle name's letter case.</summary>
    public static readonly AssetType BundleManifest = new("AssetBundleManifest", typeof(AssetBundleManifest));

    private AssetType(string name, Type clrType)
    {
        Name = name;
        ClrType = clrType;
        All.Add(this);
    }

    /// <summary>The type value of a class added by a library (see <see cref="AssetKinds"/>), made on first request.</summary>
    internal static AssetType GetOrAdd(string name, Type clrType)
    {
        lock (All)
        {
            return All.FirstOrDefault(t => t.ClrType == clrType) ?? new AssetType(name, clrType);
        }
    }

    /// <summary>The name scripts see.</summary>
    public string Name { get; }

    /// <summary>The class of the objects it answers.</summary>
    public Type ClrType { get; }

    /// <summary>True for the bundle-manifest type.</summary>
    public bool IsManifest => ReferenceEquals(this, BundleManifest);

    /// <summary>Every type value.</summary>
    public static IReadOnlyList<AssetType> Values => All;

    /// <summary>The type value whose name is given (case-insensitive), or null.</summary>
    public static AssetType? FromName(string name) => All.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The type value for a class: its own, or the most general one it fits.</summary>
    public static AssetType Of(Type type) => All.FirstOrDefault(t => t.ClrType == type) ?? Object;

    /// <summary>The class of the objects an index entry of this kind becomes.</summary>
    public static Type ClassOf(AssetKind kind) => kind switch
    {
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Material => typeof(Material),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.Shader => typeof(ShaderAsset),
        AssetKind.Mesh => typeof(Mesh),
        _ => AssetKinds.ClassOf(kind) ?? typeof(EngineObject),
    };

    /// <summary>True when an entry of this kind answers a load of this type.</summary>
    public bool Accepts(AssetKind kind) => ClrType.IsAssignableFrom(ClassOf(kind));

    /// <inheritdoc />
    public override string ToString() => Name;
}

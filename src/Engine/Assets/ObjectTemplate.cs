using Rookery.Engine.Scenes;

namespace Rookery.Engine.Assets;

/// <summary>An instantiable scene-object hierarchy in the scene-file form, with one root; settings may refer to bundle assets.</summary>
public sealed class ObjectTemplate : Asset
{
    private readonly Func<AssetReference, Type, EngineObject?> _resolve;

    /// <summary>Wraps parsed scene data with one root object; <paramref name="resolve"/> finds referenced assets at instantiation.</summary>
    public ObjectTemplate(string name, SceneData data, Func<AssetReference, Type, EngineObject?>? resolve = null)
    {
        if (data.Objects.Count != 1)
        {
            throw new FormatException($"template '{name}' must have exactly one root object, it has {data.Objects.Count}");
        }

        Name = name;
        Data = data;
        _resolve = resolve ?? ((_, _) => null);
    }

    /// <summary>The parsed hierarchy.</summary>
    public SceneData Data { get; }

    /// <summary>Parses a template from scene-file JSON.</summary>
    public static ObjectTemplate Parse(string name, string json, string source, Func<AssetReference, Type, EngineObject?>? resolve = null) =>
        new(name, SceneFile.Parse(json, name, source), resolve);

    /// <summary>Finds a referenced asset; null when its bundle is not loaded or lacks it.</summary>
    internal EngineObject? Resolve(AssetReference reference, Type wanted) => _resolve(reference, wanted);
}

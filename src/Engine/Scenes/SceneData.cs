namespace Rookery.Engine.Scenes;

/// <summary>A parsed scene or template file.</summary>
public sealed class SceneData
{
    /// <summary>Scene name.</summary>
    public string Name { get; init; } = string.Empty;

    /// <summary>The file it came from, for error messages.</summary>
    public string Source { get; init; } = string.Empty;

    /// <summary>Root objects in order.</summary>
    public List<ObjectData> Objects { get; } = new();
}

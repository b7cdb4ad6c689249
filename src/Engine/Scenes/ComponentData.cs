using System.Text.Json;

namespace Rookery.Engine.Scenes;

/// <summary>One component of an object in a scene or template file, as parsed.</summary>
public sealed class ComponentData
{
    /// <summary>Class name, short or full.</summary>
    public string Type { get; set; } = string.Empty;

    /// <summary>Enabled switch for behaviours.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Field and property values by member name.</summary>
    public Dictionary<string, JsonElement> Settings { get; } = new();
}

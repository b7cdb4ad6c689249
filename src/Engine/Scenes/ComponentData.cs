using System.Text.Json;

namespace Rookery.Engine.Scenes;

/// <summary>One component of an object in a scene or template file, as parsed.</summary>
public sealed class ComponentData
{
    /// <summary>Class name, short or full.</summary>
    public string Type { get; set; } = string.Empty;

    /// <summary>Enabled switch for behaviours.</summary>
    public bool Enabled { get; set; } = true;

    // Made on first use: many components are written without settings.
    private Dictionary<string, JsonElement>? _settings;

    /// <summary>Field and property values by member name.</summary>
    public Dictionary<string, JsonElement> Settings => _settings ??= new();

    /// <summary>True when the component has at least one setting (read without making an empty table).</summary>
    internal bool HasSettings => _settings is { Count: > 0 };
}

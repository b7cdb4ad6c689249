namespace Rookery.Tools.GameServer.Sproto;

/// <summary>A sproto struct type: its fields in tag order.</summary>
public sealed class SprotoType
{
    internal SprotoType(string name, IReadOnlyList<SprotoField> fields)
    {
        Name = name;
        Fields = fields;
    }

    /// <summary>The type's name.</summary>
    public string Name { get; }

    /// <summary>Fields sorted by tag.</summary>
    public IReadOnlyList<SprotoField> Fields { get; }

    /// <summary>The field of that name, or null.</summary>
    public SprotoField? Field(string name) => Fields.FirstOrDefault(f => f.Name == name);
}

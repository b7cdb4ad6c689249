namespace Rookery.Lua;

/// <summary>Marks a class (or enum) for registration in Lua under a name; also the options of a registration.</summary>
/// <remarks>
/// The name is a dotted path: "GameManager" is a global table, "Engine.UI.Button" the field Button of
/// the namespace table Engine.UI. Public members are bound, inherited ones included, except those
/// marked <see cref="LuaHideAttribute"/>.
/// </remarks>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Enum | AttributeTargets.Interface, Inherited = false)]
public sealed class LuaExportAttribute : Attribute
{
    /// <summary>Exports the type under the dotted Lua name.</summary>
    public LuaExportAttribute(string name)
    {
        Name = name;
    }

    /// <summary>The dotted Lua name.</summary>
    public string Name { get; }

    /// <summary>Binds the public constructors as Class.New(...); for a static class, New makes an empty instance.</summary>
    public bool New { get; init; }

    /// <summary>Builds the class table only when a script first touches the name.</summary>
    public bool Lazy { get; init; }
}

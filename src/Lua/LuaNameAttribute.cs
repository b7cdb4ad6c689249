namespace Rookery.Lua;

/// <summary>Binds a method of an exported class under this Lua name; a non-public method marked with it is bound too.</summary>
/// <remarks>
/// For a lifecycle step that scripts may call under the engine's name for that moment (Awake, OnDestroy), which
/// the component declares as a protected override: the mark is the reviewed choice that opens exactly that step.
/// </remarks>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaNameAttribute : Attribute
{
    /// <summary>Binds the method under <paramref name="name"/>.</summary>
    public LuaNameAttribute(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    /// <summary>The Lua name.</summary>
    public string Name { get; }
}

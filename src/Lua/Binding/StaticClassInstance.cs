namespace Rookery.Lua.Binding;

/// <summary>What New returns for a static class: an object with nothing to call, printing as the class.</summary>
internal sealed class StaticClassInstance
{
    public StaticClassInstance(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    public override string ToString() => Type.Name;
}

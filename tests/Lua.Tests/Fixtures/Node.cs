namespace Rookery.Lua.Tests.Fixtures;

/// <summary>An engine-like object: has identity, can be destroyed, calls back into Lua.</summary>
public class Node : ILuaLiveness
{
    public Node(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool IsAlive { get; private set; } = true;

    public Node? Child { get; set; }

    public void Destroy() => IsAlive = false;

    /// <summary>Calls the Lua function with this node (Lua → C# → Lua).</summary>
    public object? Visit(LuaFunction fn) => fn.Invoke(this).FirstOrDefault();

    public static Node Make(string name) => new(name);

    public string Greet() => "node " + Name;
}

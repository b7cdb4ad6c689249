namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Derived class: must expose its base's members too.</summary>
public class SpecialNode : Node
{
    public SpecialNode(string name)
        : base(name)
    {
    }

    public int Power { get; set; } = 9;
}

namespace Rookery.Lua.Tests.Fixtures;

/// <summary>A type with members a host keeps from scripts, and one it hands out.</summary>
public class Console
{
    public string Title { get; set; } = "console";

    public int Lines => 3;

    public void Shutdown() => Title = "shut down";

    public Console Self() => this;

    public Panel Panel { get; } = new();
}

/// <summary>Reached only through <see cref="Console.Panel"/>: bound on demand.</summary>
public class Panel
{
    public string Caption => "panel";

    public void Reset()
    {
    }
}

/// <summary>Inherits the console's members.</summary>
public sealed class DebugConsole : Console
{
    public int Level { get; set; } = 2;
}

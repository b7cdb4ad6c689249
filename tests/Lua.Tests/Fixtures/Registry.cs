namespace Rookery.Lua.Tests.Fixtures;

/// <summary>Members that fail on bad arguments the way engine members do: a null dereference, a refused value.</summary>
public static class Registry
{
    /// <summary>Dereferences its argument, as a lookup by name does.</summary>
    public static int Find(string name) => name.Length;

    /// <summary>Takes nil.</summary>
    public static string Maybe(string? name) => name ?? "none";

    /// <summary>Refuses a value with the parameter's name, as .NET members do.</summary>
    public static int Take(int count) => count >= 0 ? count : throw new ArgumentOutOfRangeException(nameof(count), "must not be negative");

    /// <summary>Dereferences a nullable argument it should have checked.</summary>
    public static int Careless(Node? node) => node!.Name.Length;

    /// <summary>Takes its handler as either callback type: both forms read "fn" to a script.</summary>
    public static void Subscribe(string topic, Action<string> handler) => handler(topic);

    /// <summary>The same form as a script sees it, with another native callback type.</summary>
    public static void Subscribe(string topic, Action<int> handler) => handler(topic.Length);
}

using System.Collections.Concurrent;
using System.Reflection;

namespace Rookery.Engine.Scenes;

/// <summary>Maps the class names written in scene files to component types.</summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new();
    private static readonly ConcurrentDictionary<string, List<Type>> ByShortName = new();
    private static readonly ConcurrentDictionary<Assembly, bool> Scanned = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// <summary>Registers every concrete component type of an assembly.</summary>
    public static void Register(Assembly assembly)
    {
        // TryAdd lets only the first call for an assembly scan it; a repeated call returns without
        // touching the tables.
        if (!Scanned.TryAdd(assembly, true))
        {
            return;
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types holds null for each type that failed to load, so the rest of the assembly
            // still gets registered.
            types = e.Types.Where(t => t != null).ToArray()!;
        }

        foreach (var t in types)
        {
            // The public parameterless constructor is required because SceneObject.AddComponent
            // creates the instance through Activator.CreateInstance.
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
            {
                Register(t);
            }
        }
    }

    /// <summary>Registers one type.</summary>
    public static void Register(Type type)
    {
        ByFullName[type.FullName!] = type;
        var list = ByShortName.GetOrAdd(type.Name, _ => new List<Type>());
        // The concurrent dictionary guards only the lookup of the list, not its contents, so Find
        // takes this same lock before reading.
        lock (list)
        {
            if (!list.Contains(type))
            {
                list.Add(type);
            }
        }
    }

    /// <summary>Finds a type by full name, or by short name when only one type has it.</summary>
    public static Type? Find(string name, out string? problem)
    {
        problem = null;
        if (ByFullName.TryGetValue(name, out var t))
        {
            return t;
        }

        if (ByShortName.TryGetValue(name, out var list))
        {
            lock (list)
            {
                if (list.Count == 1)
                {
                    return list[0];
                }

                problem = $"component type '{name}' is ambiguous: {string.Join(", ", list.Select(x => x.FullName))}";
                return null;
            }
        }

        problem = $"component type '{name}' does not exist{NearNames.Hint(name, ShortNames)}";
        return null;
    }

    /// <summary>Every registered component type, in full-name order.</summary>
    public static IReadOnlyList<Type> All => ByFullName.Values.Distinct().OrderBy(t => t.FullName, StringComparer.Ordinal).ToList();

    /// <summary>The short class names scene files can write.</summary>
    public static IEnumerable<string> ShortNames => ByShortName.Keys;
}

using System.Numerics;
using System.Text;
using Rookery.Lua.Binding;

namespace Rookery.Lua;

/// <summary>Renders the registered classes as Markdown for docs/lua-api.md, so the document follows the registrations.</summary>
public static class LuaApiDocument
{
    /// <summary>The document of a state's registrations, with the types its members give scripts that have no Lua name of their own.</summary>
    public static string Markdown(LuaState state) => Markdown(state.Registrations, state.MemberFilter);

    /// <summary>
    /// One "### Name" section per class with a member table: its own members (one row per name), and a line naming
    /// the registered base class whose members it also has; then an entry for each type a member returns that has no
    /// Lua name, with the members it binds under <paramref name="resultsFilter"/> (the state's member filter).
    /// </summary>
    public static string Markdown(IEnumerable<LuaClassInfo> classes, LuaMemberFilter? resultsFilter = null)
    {
        var named = classes.Where(c => c.LuaName.Length > 0).GroupBy(c => c.Type).Select(g => g.First())
            .OrderBy(c => c.LuaName, StringComparer.Ordinal).ToList();
        var byType = named.ToDictionary(c => c.Type);
        var sb = new StringBuilder();
        foreach (var c in named)
        {
            sb.Append("### `").Append(c.LuaName).Append('`').Append(c.Lazy ? " (registered lazily)" : "").Append("\n\n");
            sb.Append(".NET type `").Append(FullName(c.Type)).Append("`.");
            var shortName = LuaTypeNames.Of(c.Type);
            if (shortName != c.LuaName[(c.LuaName.LastIndexOf('.') + 1)..])
            {
                sb.Append(" Signatures call it `").Append(shortName).Append("`.");
            }

            var baseClass = RegisteredBase(c.Type, byType);
            if (baseClass != null)
            {
                sb.Append(" Also has every member of `").Append(baseClass.LuaName).Append("`.");
            }

            sb.Append("\n\n");
            var inherited = baseClass?.Members.Select(Key).ToHashSet() ?? [];
            Table(sb, c.Members.Where(m => !inherited.Contains(Key(m))));
        }

        var (results, families) = ResultTypes(named, byType, resultsFilter);
        if (results.Count == 0)
        {
            return sb.ToString();
        }

        sb.Append("## Types reached only as results\n\n");
        sb.Append("Members above give scripts objects of these types too. They have no Lua name (scripts cannot name or make them); ");
        sb.Append("an object of one is bound by its own class when it first reaches Lua. A generic type has one entry for all its forms, and the results of its members are not followed further.\n\n");
        foreach (var (type, members) in results.OrderBy(r => LuaTypeNames.Of(r.Key), StringComparer.Ordinal))
        {
            sb.Append("### `").Append(LuaTypeNames.Of(type)).Append("`\n\n");
            sb.Append(".NET type `").Append(FullName(type)).Append("`.");
            if (families.TryGetValue(type, out var forms))
            {
                sb.Append(" Met as ").Append(string.Join(", ", forms.Select(f => $"`{f}`"))).Append('.');
            }

            if (RegisteredBase(type, byType) is { } registered)
            {
                sb.Append(" Reaches scripts as `").Append(registered.LuaName).Append("`, with its members.\n\n");
                continue;
            }

            if (type.IsEnum)
            {
                sb.Append(" An enumeration: its values cross as numbers.");
            }
            else if (type.IsInterface)
            {
                sb.Append(" An interface: the object behind it is bound by its own class, which has at least these members.");
            }

            sb.Append("\n\n");
            Table(sb, members);
        }

        return sb.ToString();
    }

    private static (string, string, string) Key(LuaMemberInfo m) => (m.Name, m.Kind, m.Signature);

    private static void Table(StringBuilder sb, IEnumerable<LuaMemberInfo> members)
    {
        // A name bound both as an instance and as a static member is one entry with both forms.
        var rows = members.GroupBy(m => m.Name).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        if (rows.Count == 0)
        {
            sb.Append("No members of its own.\n\n");
            return;
        }

        sb.Append("| Member | Kind | Forms |\n|---|---|---|\n");
        foreach (var row in rows)
        {
            var kinds = string.Join(", ", row.Select(m => m.Kind).Distinct());
            var forms = string.Join("; ", row.Select(m => m.Signature));
            sb.Append("| `").Append(row.Key).Append("` | ").Append(kinds).Append(" | ").Append(forms.Replace("|", "\\|", StringComparison.Ordinal)).Append(" |\n");
        }

        sb.Append('\n');
    }

    private static LuaClassInfo? RegisteredBase(Type type, Dictionary<Type, LuaClassInfo> byType)
    {
        for (var t = type.BaseType; t != null; t = t.BaseType)
        {
            if (byType.TryGetValue(t, out var c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Every type reachable through member results that needs its own entry, with its bound members. Constructed
    /// generic types are gathered by their definition instead (one entry for List&lt;T&gt;), and their members' results are
    /// not followed further.
    /// </summary>
    private static (Dictionary<Type, IReadOnlyList<LuaMemberInfo>> Plain, Dictionary<Type, SortedSet<string>> Families) ResultTypes(
        List<LuaClassInfo> named, Dictionary<Type, LuaClassInfo> byType, LuaMemberFilter? filter)
    {
        var found = new Dictionary<Type, IReadOnlyList<LuaMemberInfo>>();
        var families = new Dictionary<Type, SortedSet<string>>();
        var queue = new Queue<Type>(named.SelectMany(c => c.Members).SelectMany(m => m.Results));
        while (queue.Count > 0)
        {
            var type = Unwrap(queue.Dequeue());
            if (byType.ContainsKey(type) || found.ContainsKey(type) || CrossesAsLuaValue(type))
            {
                continue;
            }

            if (RegisteredBase(type, byType) != null)
            {
                found[type] = [];
                continue;
            }

            if (type.IsConstructedGenericType)
            {
                var definition = type.GetGenericTypeDefinition();
                if (!families.TryGetValue(definition, out var seen))
                {
                    families[definition] = seen = new SortedSet<string>(StringComparer.Ordinal);
                    found[definition] = DefinitionMembers(type, filter);
                }

                seen.Add(LuaTypeNames.Of(type));
                continue;
            }

            var members = BoundMembers(type, filter);
            found[type] = members;
            foreach (var r in members.SelectMany(m => m.Results))
            {
                queue.Enqueue(r);
            }
        }

        return (found, families);
    }

    /// <summary>The members a type binds; for an interface, those of it and of the interfaces it extends.</summary>
    private static IReadOnlyList<LuaMemberInfo> BoundMembers(Type type, LuaMemberFilter? filter) =>
        type.IsInterface
            ? new[] { type }.Concat(type.GetInterfaces()).SelectMany(i => ClassPlan.For(i, false, filter).Members).DistinctBy(Key).ToList()
            : ClassPlan.For(type, false, filter).Members;

    /// <summary>The members one constructed type binds, written in its definition's parameters ("Add(T item)").</summary>
    private static IReadOnlyList<LuaMemberInfo> DefinitionMembers(Type constructed, LuaMemberFilter? filter)
    {
        var bound = BoundMembers(constructed, filter).Select(m => (m.Name, m.Kind)).ToHashSet();
        var definition = constructed.GetGenericTypeDefinition();
        var types = definition.IsInterface ? new[] { definition }.Concat(definition.GetInterfaces()) : [definition];
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance
            | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.FlattenHierarchy;
        var members = new List<LuaMemberInfo>();
        foreach (var t in types)
        {
            foreach (var group in t.GetMethods(flags).Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && Plain(m)).GroupBy(m => (m.Name, m.IsStatic)))
            {
                var kind = group.Key.IsStatic ? "static method" : "method";
                if (bound.Contains((group.Key.Name, kind)))
                {
                    members.Add(new LuaMemberInfo(group.Key.Name, kind, string.Join("; ", group.Select(m =>
                        $"{m.Name}({string.Join(", ", m.GetParameters().Select(p => $"{LuaTypeNames.Of(p.ParameterType)} {p.Name}"))})"
                        + (m.ReturnType != typeof(void) ? " → " + LuaTypeNames.Of(m.ReturnType) : "")))));
                }
            }

            foreach (var p in t.GetProperties(flags).Where(p => p.GetIndexParameters().Length == 0))
            {
                var kind = (p.GetMethod ?? p.SetMethod)!.IsStatic ? "static property" : "property";
                if (bound.Contains((p.Name, kind)))
                {
                    var access = p.SetMethod is not { IsPublic: true } ? "read-only" : p.GetMethod is not { IsPublic: true } ? "write-only" : "read-write";
                    members.Add(new LuaMemberInfo(p.Name, kind, $"{LuaTypeNames.Of(p.PropertyType)}, {access}"));
                }
            }

            foreach (var f in t.GetFields(flags).Where(f => !f.IsSpecialName))
            {
                var kind = f.IsLiteral ? "constant" : f.IsStatic ? "static field" : "field";
                if (bound.Contains((f.Name, kind)))
                {
                    members.Add(new LuaMemberInfo(f.Name, kind, f.IsLiteral ? LuaTypeNames.Of(f.FieldType) : $"{LuaTypeNames.Of(f.FieldType)}, {(f.IsInitOnly ? "read-only" : "read-write")}"));
                }
            }
        }

        return members.DistinctBy(Key).ToList();
    }

    /// <summary>A method form the binding can call: no by-reference or pointer parameters or result, not hidden.</summary>
    private static bool Plain(System.Reflection.MethodInfo m) =>
        !m.IsDefined(typeof(LuaHideAttribute), false) && !m.ReturnType.IsByRef && !m.ReturnType.IsPointer
        && m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer);

    /// <summary>The type an entry is about: arrays cross as tables of their elements, nullables as their value.</summary>
    private static Type Unwrap(Type type)
    {
        while (type.IsArray && type != typeof(byte[]))
        {
            type = type.GetElementType()!;
        }

        return Nullable.GetUnderlyingType(type) ?? type;
    }

    private static bool CrossesAsLuaValue(Type type) =>
        type.IsPrimitive || type == typeof(string) || type == typeof(decimal) || type == typeof(object) || type == typeof(void)
        || type == typeof(byte[]) || type == typeof(LuaTable) || type == typeof(LuaFunction) || type == typeof(IScriptFunction)
        || typeof(Delegate).IsAssignableFrom(type) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
        || type == typeof(Quaternion) || LuaValueTypes.TryGet(type, out _);

    /// <summary>The full name without assembly details: System.Collections.Generic.List&lt;Rookery.Engine.SceneObject&gt;.</summary>
    private static string FullName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.FullName ?? type.Name;
        }

        var definition = System.Text.RegularExpressions.Regex.Replace(type.GetGenericTypeDefinition().FullName!, "`[0-9]+", "");
        return definition + "<" + string.Join(", ", type.GetGenericArguments().Select(FullName)) + ">";
    }
}

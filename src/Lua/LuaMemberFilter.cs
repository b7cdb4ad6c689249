using System.Reflection;

namespace Rookery.Lua;

/// <summary>Chooses, member by member, what of a registered type scripts can reach.</summary>
/// <remarks>
/// A host registers types whose public surface is wider than what scripts should see (engine types
/// with stepping, disposing or test hooks); the filter names the members that are bound, and
/// anything it does not name stays unreachable from Lua.
/// </remarks>
public sealed class LuaMemberFilter
{
    private readonly Dictionary<Type, HashSet<string>> _chosen;

    /// <summary>A filter from each type's chosen member names.</summary>
    public LuaMemberFilter(IReadOnlyDictionary<Type, string[]> chosen)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        _chosen = chosen.ToDictionary(c => c.Key, c => new HashSet<string>(c.Value, StringComparer.Ordinal));
    }

    /// <summary>True when the member is chosen on the type that declares it (or, for an override, on a base that declares it).</summary>
    /// <remarks>A member is chosen once, where it is declared, and every registered type that inherits it binds it.</remarks>
    public bool Allows(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        var declaring = member is MethodInfo m ? m.GetBaseDefinition().DeclaringType : member.DeclaringType;
        for (var t = member.DeclaringType; t != null; t = t.BaseType)
        {
            if (_chosen.TryGetValue(t, out var names) && names.Contains(member.Name))
            {
                return true;
            }

            if (t == declaring)
            {
                break;
            }
        }

        return false;
    }

    /// <summary>The types the filter lists.</summary>
    public IEnumerable<Type> Types => _chosen.Keys;

    /// <summary>The chosen names of a type (empty when it is not listed).</summary>
    public IReadOnlyCollection<string> ChosenOf(Type type) => _chosen.TryGetValue(type, out var names) ? names : [];
}

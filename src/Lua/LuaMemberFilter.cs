using System.Reflection;

namespace Rookery.Lua;

/// <summary>Chooses, member by member, what of the registered types scripts can reach.</summary>
/// <remarks>
/// A host registers types whose public surface is wider than what scripts should see (engine types
/// with stepping, disposing or test hooks); the filter names the members that are bound, and
/// anything it does not name stays unreachable from Lua. Types it does not govern bind as usual.
/// </remarks>
public sealed class LuaMemberFilter
{
    private readonly Dictionary<Type, HashSet<string>> _chosen;
    private readonly Func<Type, bool> _governs;

    /// <summary>A filter from each type's chosen member names.</summary>
    /// <param name="chosen">Member names by the type that declares them (or by a registered type between it and the declaring one).</param>
    /// <param name="governs">The types the filter decides for; null: every type.</param>
    public LuaMemberFilter(IReadOnlyDictionary<Type, string[]> chosen, Func<Type, bool>? governs = null)
    {
        ArgumentNullException.ThrowIfNull(chosen);
        _chosen = chosen.ToDictionary(c => c.Key, c => new HashSet<string>(c.Value, StringComparer.Ordinal));
        _governs = governs ?? (_ => true);
    }

    /// <summary>The types with chosen members.</summary>
    public IEnumerable<Type> Types => _chosen.Keys;

    /// <summary>True when the filter decides what of this type is bound.</summary>
    public bool Governs(Type type) => _governs(type);

    /// <summary>True when a member bound on a registered type is chosen: on that type, or on a base up to the one declaring it.</summary>
    public bool Allows(Type registered, MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(registered);
        ArgumentNullException.ThrowIfNull(member);
        if (!_governs(registered))
        {
            return true;
        }

        // An override counts as its base's member: the name is chosen where it was first declared.
        var declaring = member switch
        {
            MethodInfo m => m.GetBaseDefinition().DeclaringType,
            PropertyInfo p when (p.GetMethod ?? p.SetMethod) is { } accessor => accessor.GetBaseDefinition().DeclaringType,
            _ => member.DeclaringType,
        };
        for (var t = registered; t != null; t = t.BaseType)
        {
            if (Named(t) is { } names && names.Contains(member.Name))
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

    /// <summary>The chosen names of a type (empty when it has none).</summary>
    public IReadOnlyCollection<string> ChosenOf(Type type) => (IReadOnlyCollection<string>?)Named(type) ?? [];

    /// <summary>The names chosen for a type, or for its generic definition (ValueEvent&lt;&gt; serves every ValueEvent&lt;T&gt;).</summary>
    private HashSet<string>? Named(Type t) =>
        _chosen.TryGetValue(t, out var names) ? names :
        t.IsConstructedGenericType && _chosen.TryGetValue(t.GetGenericTypeDefinition(), out names) ? names : null;
}

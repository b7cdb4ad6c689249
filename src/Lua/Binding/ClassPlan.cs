using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Rookery.Lua.Binding;

/// <summary>What a class binds, worked out once per process by reflection and shared by every state.</summary>
/// <remarks>
/// Reflection and expression compilation are the expensive part of binding a class; a state only
/// turns a plan into its Lua tables and callbacks, so creating a state repeats none of that work.
/// </remarks>
internal sealed class ClassPlan
{
    private const BindingFlags Flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    // Non-public methods bind only when marked with a Lua name.
    private const BindingFlags NonPublicFlags = BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<(Type Type, bool Constructible, LuaMemberFilter? Filter), Lazy<ClassPlan>> s_plans = new();

    private ClassPlan(Type type, bool constructible, LuaMemberFilter? filter)
    {
        Type = type;
        var members = new List<LuaMemberInfo>();
        var constants = new List<(string, object?)>();
        var methods = new List<MethodPlan>();
        var accessors = new List<AccessorPlan>();
        bool Chosen(MemberInfo m) => filter == null || filter.Allows(type, m);

        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type))
            {
                var value = Convert.ToDouble(Enum.Parse(type, name), CultureInfo.InvariantCulture);
                constants.Add((name, value));
                members.Add(new LuaMemberInfo(name, "value", value.ToString(CultureInfo.InvariantCulture)));
            }
        }
        else
        {
            var groups = type.GetMethods(Flags)
                .Concat(type.GetMethods(NonPublicFlags).Where(m => m.IsDefined(typeof(LuaNameAttribute))))
                .Where(m => !m.IsSpecialName && !m.IsGenericMethodDefinition && m.DeclaringType != typeof(object) && Bindable(m) && Chosen(m))
                .GroupBy(m => (Name: m.GetCustomAttribute<LuaNameAttribute>()?.Name ?? m.Name, m.IsStatic));
            foreach (var group in groups)
            {
                var first = group.Key.IsStatic ? 1 : 2;
                var declared = group.Select(m => Overload.For(m, first)).ToArray();
                methods.Add(new MethodPlan(group.Key.Name, group.Key.IsStatic, declared.OrderByDescending(o => o.Total).ToArray()));
                members.Add(new LuaMemberInfo(group.Key.Name, group.Key.IsStatic ? "static method" : "method",
                    string.Join("; ", declared.Select(o => o.Signature(group.Key.Name)).Distinct()))
                {
                    Results = group.Select(m => m.ReturnType).Where(r => r != typeof(void)).Distinct().ToArray(),
                });
            }

            foreach (var p in type.GetProperties(Flags))
            {
                if (p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(LuaHideAttribute)) || !BindableType(p.PropertyType) || !Chosen(p))
                {
                    continue;
                }

                var get = p.GetMethod is { IsPublic: true } ? p.GetMethod : null;
                var set = p.SetMethod is { IsPublic: true } ? p.SetMethod : null;
                var isStatic = (get ?? set)?.IsStatic ?? false;
                accessors.Add(new AccessorPlan(p.Name, isStatic, get != null ? new LazyInvoker(() => InvokerCompiler.ForGetter(p)) : null, set != null ? new LazyInvoker(() => InvokerCompiler.ForSetter(p)) : null)
                {
                    ValueType = p.PropertyType,
                    FastGetter = get != null && MayBeFast(p.PropertyType) ? new Lazy<FastInvoker>(() => InvokerCompiler.ForFastGetter(p)) : null,
                    FastSetter = set != null && MayBeFast(p.PropertyType) && !FastAccessors.IsNumber(p.PropertyType) ? new Lazy<FastInvoker>(() => InvokerCompiler.ForFastSetter(p)) : null,
                });
                members.Add(new LuaMemberInfo(p.Name, isStatic ? "static property" : "property",
                    $"{LuaTypeNames.Of(p.PropertyType)}, {(set == null ? "read-only" : get == null ? "write-only" : "read-write")}")
                {
                    Results = get != null ? [p.PropertyType] : [],
                });
            }

            foreach (var f in type.GetFields(Flags))
            {
                if (f.IsDefined(typeof(LuaHideAttribute)) || !BindableType(f.FieldType) || f.IsSpecialName || !Chosen(f))
                {
                    continue;
                }

                if (f.IsLiteral)
                {
                    constants.Add((f.Name, f.GetRawConstantValue()));
                    members.Add(new LuaMemberInfo(f.Name, "constant", LuaTypeNames.Of(f.FieldType)));
                    continue;
                }

                accessors.Add(new AccessorPlan(f.Name, f.IsStatic, new LazyInvoker(() => InvokerCompiler.ForGetter(f)), f.IsInitOnly ? null : new LazyInvoker(() => InvokerCompiler.ForSetter(f)))
                {
                    ValueType = f.FieldType,
                    FastGetter = MayBeFast(f.FieldType) ? new Lazy<FastInvoker>(() => InvokerCompiler.ForFastGetter(f)) : null,
                    FastSetter = !f.IsInitOnly && MayBeFast(f.FieldType) && !FastAccessors.IsNumber(f.FieldType) ? new Lazy<FastInvoker>(() => InvokerCompiler.ForFastSetter(f)) : null,
                });
                members.Add(new LuaMemberInfo(f.Name, f.IsStatic ? "static field" : "field",
                    $"{LuaTypeNames.Of(f.FieldType)}, {(f.IsInitOnly ? "read-only" : "read-write")}")
                {
                    Results = [f.FieldType],
                });
            }

            if (constructible)
            {
                if (type.IsAbstract && type.IsSealed)
                {
                    // A static class: New gives a token that only prints as the class.
                    IsStaticClassToken = true;
                    members.Add(new LuaMemberInfo("New", "constructor", "New()"));
                }
                else
                {
                    var ctors = type.GetConstructors().Where(c => Bindable(c)).Select(c => Overload.For(c, 1)).ToArray();
                    if (ctors.Length > 0)
                    {
                        Constructors = ctors.OrderByDescending(o => o.Total).ToArray();
                        members.Add(new LuaMemberInfo("New", "constructor", string.Join("; ", ctors.Select(o => o.Signature("New")).Distinct())));
                    }
                }
            }
        }

        members.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        Members = members;
        Constants = constants;
        Methods = methods;
        Accessors = accessors;
    }

    /// <summary>The bound type.</summary>
    public Type Type { get; }

    /// <summary>Enum values and literal fields, pushed into the class table.</summary>
    public IReadOnlyList<(string Name, object? Value)> Constants { get; }

    /// <summary>Method groups, overloads already compiled and ordered.</summary>
    public IReadOnlyList<MethodPlan> Methods { get; }

    /// <summary>Properties and fields with their compiled getters and setters.</summary>
    public IReadOnlyList<AccessorPlan> Accessors { get; }

    /// <summary>The constructor forms when the class is constructible and has public constructors.</summary>
    public Overload[]? Constructors { get; }

    /// <summary>True for a constructible static class (New gives a token).</summary>
    public bool IsStaticClassToken { get; }

    /// <summary>The members for the API document, sorted by name.</summary>
    public IReadOnlyList<LuaMemberInfo> Members { get; }

    /// <summary>The plan of a type, built on first request; concurrent first requests build it once.</summary>
    public static ClassPlan For(Type type, bool constructible, LuaMemberFilter? filter) =>
        s_plans.GetOrAdd((type, constructible, filter), static key => new Lazy<ClassPlan>(() => new ClassPlan(key.Type, key.Constructible, key.Filter))).Value;

    internal static bool Bindable(MethodBase m) =>
        !m.IsDefined(typeof(LuaHideAttribute)) &&
        m.GetParameters().All(p => !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && BindableType(p.ParameterType)) &&
        (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && BindableType(mi.ReturnType)));

    /// <summary>A type whose accessors may take the FFI path: a number, or what could be a registered value type (settled when a state builds the class).</summary>
    private static bool MayBeFast(Type t) => FastAccessors.IsNumber(t) || t.IsValueType && !t.IsPrimitive && !t.IsEnum && Nullable.GetUnderlyingType(t) == null;

    private static bool BindableType(Type t) => !t.IsByRefLike && !t.IsPointer && !t.ContainsGenericParameters;

    /// <summary>One method name of one kind (static or instance) with its forms.</summary>
    public sealed record MethodPlan(string Name, bool IsStatic, Overload[] Overloads);

    /// <summary>One property or field; a missing getter or setter is null.</summary>
    public sealed record AccessorPlan(string Name, bool IsStatic, LazyInvoker? Getter, LazyInvoker? Setter)
    {
        /// <summary>The property or field type.</summary>
        public Type ValueType { get; init; } = typeof(object);

        /// <summary>A getter for the FFI path (a number, or a value type's fields), compiled on first use; null when the type cannot take it.</summary>
        public Lazy<FastInvoker>? FastGetter { get; init; }

        /// <summary>A setter for the FFI path (a value type's fields); null for numbers, which are set through the C API.</summary>
        public Lazy<FastInvoker>? FastSetter { get; init; }
    }
}

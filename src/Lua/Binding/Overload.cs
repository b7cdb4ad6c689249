using System.Collections.Concurrent;
using System.Reflection;
using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>One form of a bound method or constructor, with what its parameters accept.</summary>
internal sealed unsafe class Overload
{
    private static readonly ConcurrentDictionary<(MethodBase Method, int First), Lazy<Overload>> s_cache = new();
    private readonly ArgKind[] _kinds;
    private readonly Type[] _types;
    private readonly bool[] _nullable;
    private readonly uint _signatureMask;
    private readonly uint _signature;
    private readonly int _first;
    private Invoker? _invoker;

    private Overload(MethodBase method, int first)
    {
        Method = method;
        var parameters = method.GetParameters();
        _types = parameters.Select(p => p.ParameterType).ToArray();
        _kinds = _types.Select(LuaMarshal.KindOf).ToArray();
        _nullable = parameters.Select(AcceptsNil).ToArray();
        Names = parameters.Select(p => p.Name ?? "arg").ToArray();
        Required = parameters.Count(p => !p.IsOptional);
        _first = first;

        // Only numbers, none optional, within the frame: the arguments fit exactly when their slots
        // hold numbers and the slot after the last one is empty, which one compare of the frame tells
        // (anything else takes the full check, which also words the errors).
        if (_kinds.All(k => k == ArgKind.Number) && Required == Total && first + Total <= CallFrame.Slots)
        {
            for (var i = 0; i <= Total; i++)
            {
                _signatureMask |= CallFrame.SignatureOf(first + i, 0xF - 1);
                _signature |= CallFrame.SignatureOf(first + i, i < Total ? LuaApi.TNumber : LuaApi.TNone);
            }

            if (first == 2)
            {
                // an instance method: the object in slot 1 too (a call with '.' gets the full check)
                _signatureMask |= CallFrame.SignatureOf(1, 0xF - 1);
                _signature |= CallFrame.SignatureOf(1, LuaApi.TUserdata);
            }
        }
    }

    /// <summary>The form of a method whose Lua arguments start at stack index first; compiled once per process.</summary>
    public static Overload For(MethodBase method, int first) =>
        s_cache.GetOrAdd((method, first), static key => new Lazy<Overload>(() => new Overload(key.Method, key.First))).Value;

    /// <summary>Parameter names, for messages.</summary>
    public string[] Names { get; }

    /// <summary>The reflected member.</summary>
    public MethodBase Method { get; }

    /// <summary>Parameters without a default value.</summary>
    public int Required { get; }

    /// <summary>All parameters.</summary>
    public int Total => _kinds.Length;

    /// <summary>The compiled call, compiled on first use (most members are never called in a run).</summary>
    public Invoker Invoker => _invoker ??= InvokerCompiler.ForMethod(Method, _first);

    /// <summary>How well the arguments at first.. fit: -1 when they do not. frame may be null.</summary>
    public int Score(LuaState state, IntPtr l, int first, int argc, CallFrame* frame)
    {
        if (_signatureMask != 0 && frame != null && (frame->Signature & _signatureMask) == _signature)
        {
            return 1 + (3 * Total); // what the loop below gives an exact fit of numbers
        }

        if (argc < Required || argc > Total)
        {
            return -1;
        }

        var sum = argc == Total ? 1 : 0;
        for (var i = 0; i < argc; i++)
        {
            var idx = first + i;
            var t = frame != null ? frame->TypeAt(l, idx) : LuaApi.lua_type(l, idx);
            var kind = _kinds[i];
            int s;
            if (kind == ArgKind.Number)
            {
                // the common case, decided here without a call
                s = t == LuaApi.TNumber ? 3 : -1;
            }
            else
            {
                s = LuaMarshal.Score(state, l, idx, t, kind, _types[i], _nullable[i]);
            }

            if (s < 0)
            {
                return -1;
            }

            sum += s;
        }

        return sum;
    }

    /// <summary>Parameter i's type.</summary>
    public Type TypeAt(int i) => _types[i];

    /// <summary>The first argument (0-based) that does not fit parameter i, or -1 when all fit; for messages.</summary>
    public int FirstMismatch(LuaState state, IntPtr l, int first, int argc)
    {
        for (var i = 0; i < Math.Min(argc, Total); i++)
        {
            var idx = first + i;
            if (LuaMarshal.Score(state, l, idx, LuaApi.lua_type(l, idx), _kinds[i], _types[i], _nullable[i]) < 0)
            {
                return i;
            }
        }

        return argc < Required ? argc : -1;
    }

    // Reference parameters annotated non-nullable refuse nil, so a missing argument is named in
    // the error instead of surfacing as a null dereference inside the member.
    private static readonly NullabilityInfoContext s_nullability = new();

    private static bool AcceptsNil(ParameterInfo p)
    {
        var t = p.ParameterType;
        if (t.IsValueType)
        {
            return Nullable.GetUnderlyingType(t) != null;
        }

        if (p.HasDefaultValue && p.DefaultValue == null)
        {
            return true;
        }

        lock (s_nullability)
        {
            return s_nullability.Create(p).WriteState != NullabilityState.NotNull;
        }
    }

    /// <summary>The Lua-facing signature, for messages and the API document.</summary>
    public string Signature(string name) =>
        $"{name}({string.Join(", ", Method.GetParameters().Select(p => $"{LuaTypeNames.Of(p.ParameterType)} {p.Name}"))})" +
        (Method is MethodInfo { ReturnType: var r } && r != typeof(void) ? " → " + LuaTypeNames.Of(r) : "");
}

using System.Reflection;

namespace Rookery.Lua.Binding;

/// <summary>One form of a bound method or constructor, with what its parameters accept.</summary>
internal sealed class Overload
{
    private readonly ArgKind[] _kinds;
    private readonly Type[] _types;

    public Overload(LuaState state, MethodBase method, int first)
    {
        Method = method;
        var parameters = method.GetParameters();
        _types = parameters.Select(p => p.ParameterType).ToArray();
        _kinds = _types.Select(t => LuaMarshal.KindOf(state, t)).ToArray();
        Required = parameters.Count(p => !p.IsOptional);
        Invoker = InvokerCompiler.ForMethod(method, first);
    }

    /// <summary>The reflected member.</summary>
    public MethodBase Method { get; }

    /// <summary>Parameters without a default value.</summary>
    public int Required { get; }

    /// <summary>All parameters.</summary>
    public int Total => _kinds.Length;

    /// <summary>The compiled call.</summary>
    public Invoker Invoker { get; }

    /// <summary>How well the arguments at first.. fit: -1 when they do not.</summary>
    public int Score(LuaState state, IntPtr l, int first, int argc)
    {
        if (argc < Required || argc > Total)
        {
            return -1;
        }

        var sum = argc == Total ? 1 : 0;
        for (var i = 0; i < argc; i++)
        {
            var s = LuaMarshal.Score(state, l, first + i, _kinds[i], _types[i]);
            if (s < 0)
            {
                return -1;
            }

            sum += s;
        }

        return sum;
    }

    /// <summary>The Lua-facing signature, for messages and the API document.</summary>
    public string Signature(string name) =>
        $"{name}({string.Join(", ", Method.GetParameters().Select(p => $"{LuaTypeNames.Of(p.ParameterType)} {p.Name}"))})" +
        (Method is MethodInfo { ReturnType: var r } && r != typeof(void) ? " → " + LuaTypeNames.Of(r) : "");
}

using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Rookery.Lua;

/// <summary>Turns Lua functions into native delegates (Action, Action&lt;T&gt;, Func&lt;..&gt;, any delegate type).</summary>
/// <remarks>
/// The delegate holds the function handle; calling it calls the Lua function with the arguments
/// converted to Lua values and converts the first result to the delegate's return type. A Lua error
/// surfaces as a <see cref="LuaException"/> from the delegate call.
/// </remarks>
public static class LuaDelegateFactory
{
    private static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_factories = new();
    private static readonly MethodInfo s_invoke = typeof(LuaFunction).GetMethod(nameof(LuaFunction.InvokeDynamic), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>A delegate of type T calling the function.</summary>
    public static T Create<T>(LuaFunction function)
        where T : Delegate => (T)Create(typeof(T), function);

    /// <summary>A delegate of the given type calling the function.</summary>
    public static Delegate Create(Type delegateType, LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        return s_factories.GetOrAdd(delegateType, Build)(function);
    }

    private static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType))
        {
            throw new ArgumentException($"{delegateType} is not a delegate type", nameof(delegateType));
        }

        var invoke = delegateType.GetMethod("Invoke")!;
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => Expression.Convert(p, typeof(object))));
        Expression body = Expression.Call(fn, s_invoke, args, Expression.Constant(invoke.ReturnType));
        body = invoke.ReturnType == typeof(void) ? Expression.Block(typeof(void), body) : Expression.Convert(body, invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(inner, fn).Compile();
    }
}

/*
 * Turns reflected members into delegates by building expression trees and compiling them. The
 * general builders produce an Invoker that works on the Lua stack: it fetches self, reads
 * arguments through LuaMarshal.ReadArg, performs the call or access, and ends in PushResult or a
 * constant 0. The fast builders produce a FastInvoker that touches only the userdata block and a
 * buffer of doubles, so it can run where the Lua API may not be used. No object or state is
 * captured; both reach a delegate as parameters, which lets one compiled delegate serve every
 * state.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Rookery.Lua.Binding;

/// <summary>Builds invokers for members with expression trees, once, at registration.</summary>
internal static class InvokerCompiler
{
    /// <summary>
    /// Open generic methods, closed with MakeGenericMethod for each member type. They are found by
    /// name, so an overload of one would make the lookup ambiguous.
    /// </summary>
    private static readonly MethodInfo s_read = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadArg))!;
    private static readonly MethodInfo s_push = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.Return))!;
    /// <summary>
    /// The two self lookups ask for NonPublic only; making either method public would leave its
    /// field null.
    /// </summary>
    private static readonly MethodInfo s_self = typeof(LuaState).GetMethod(nameof(LuaState.SelfAs), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly MethodInfo s_fastSelf = typeof(LuaState).GetMethod(nameof(LuaState.FastSelf), BindingFlags.NonPublic | BindingFlags.Instance)!;

    /// <summary>An invoker for a method or constructor whose Lua arguments start at stack index first.</summary>
    public static Invoker ForMethod(MethodBase method, int first)
    {
        var (state, l, argc, frame) = Parameters();
        var parameters = method.GetParameters();
        var args = new Expression[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            // Two numbers travel together: first + i is the stack index, i the position compared
            // with argc. With first = 2, the second parameter is read from index 4 - 1 = 3 and
            // counts as passed when argc is above 1.
            args[i] = ReadArgument(state, l, argc, frame, parameters[i], first + i, i);
        }

        Expression call;
        Type result;
        if (method is ConstructorInfo ctor)
        {
            call = Expression.New(ctor, args);
            // A constructor has no return type of its own, so the declaring type decides how the
            // new object is pushed.
            result = ctor.DeclaringType!;
        }
        else
        {
            var mi = (MethodInfo)method;
            // Expression trees require a null instance for static members and reject one that is
            // not null.
            var self = mi.IsStatic ? null : Self(state, l, frame, mi.DeclaringType!);
            call = Expression.Call(self, mi, args);
            result = mi.ReturnType;
        }

        return Compile(state, l, argc, frame, PushResult(state, l, frame, call, result));
    }

    /// <summary>An invoker reading a property or field (stack: object or class table, key).</summary>
    public static Invoker ForGetter(MemberInfo member)
    {
        var (state, l, argc, frame) = Parameters();
        Expression value = member switch
        {
            PropertyInfo p => Expression.Property(p.GetMethod!.IsStatic ? null : Self(state, l, frame, p.DeclaringType!), p),
            FieldInfo f => Expression.Field(f.IsStatic ? null : Self(state, l, frame, f.DeclaringType!), f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
        return Compile(state, l, argc, frame, PushResult(state, l, frame, value, value.Type));
    }

    /// <summary>An invoker writing a property or field (stack: object or class table, key, value).</summary>
    public static Invoker ForSetter(MemberInfo member)
    {
        var (state, l, argc, frame) = Parameters();
        Expression assign;
        switch (member)
        {
            case PropertyInfo p:
                {
                    var target = p.SetMethod!.IsStatic ? null : Self(state, l, frame, p.DeclaringType!);
                    // Index 3 is the value, after the object or class table and the key. Self is
                    // fetched before the value is read.
                    assign = Expression.Assign(Expression.Property(target, p), Read(state, l, frame, p.PropertyType, 3));
                    break;
                }

            case FieldInfo f:
                {
                    var target = f.IsStatic ? null : Self(state, l, frame, f.DeclaringType!);
                    assign = Expression.Assign(Expression.Field(target, f), Read(state, l, frame, f.FieldType, 3));
                    break;
                }

            default:
                throw new ArgumentException("not a property or field", nameof(member));
        }

        // An assignment expression yields the assigned value, so the block ends in 0 to report
        // that nothing was pushed.
        return Compile(state, l, argc, frame, Expression.Block(assign, Expression.Constant(0)));
    }

    /// <summary>A getter for the FFI path: leaves a number, or a value type's fields, in the exchange buffer.</summary>
    public static FastInvoker ForFastGetter(MemberInfo member)
    {
        var (state, block, values) = FastParameters();
        var value = FastAccess(state, block, member);
        // StoreFast's count becomes the delegate's result. The Lua wrapper compares it with the
        // count it expects, 1 for a number or the number of fields, and otherwise calls the
        // general getter.
        var body = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.StoreFast))!.MakeGenericMethod(value.Type), values, value);
        return Expression.Lambda<FastInvoker>(body, state, block, values).Compile();
    }

    /// <summary>A setter for the FFI path: reads a value type's fields from the exchange buffer (values[1..]).</summary>
    public static FastInvoker ForFastSetter(MemberInfo member)
    {
        var (state, block, values) = FastParameters();
        var target = FastAccess(state, block, member);
        var read = Expression.Call(typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.LoadFast))!.MakeGenericMethod(target.Type), values);
        // The 0 tells the Lua setter that the write is done; any other result makes it run the
        // general setter.
        return Expression.Lambda<FastInvoker>(Expression.Block(Expression.Assign(target, read), Expression.Constant(0)), state, block, values).Compile();
    }

    private static (ParameterExpression State, ParameterExpression Block, ParameterExpression Values) FastParameters() =>
        (Expression.Parameter(typeof(LuaState), "state"), Expression.Parameter(typeof(nint), "block"), Expression.Parameter(typeof(nint), "values"));

    private static MemberExpression FastAccess(ParameterExpression state, ParameterExpression block, MemberInfo member)
    {
        Expression? Self(Type declaring) => Expression.Call(state, s_fastSelf.MakeGenericMethod(declaring), block);
        // A write-only property has no getter, so its setter tells whether it is static. Static
        // members never look at block, which the Lua side passes as nil.
        return member switch
        {
            PropertyInfo p => Expression.Property((p.GetMethod ?? p.SetMethod)!.IsStatic ? null : Self(p.DeclaringType!), p),
            FieldInfo f => Expression.Field(f.IsStatic ? null : Self(f.DeclaringType!), f),
            _ => throw new ArgumentException("not a property or field", nameof(member)),
        };
    }

    /// <summary>
    /// The body and the lambda must share these same parameter objects, since expression trees
    /// match parameters by reference and not by name. Their order follows the Invoker delegate.
    /// </summary>
    private static (ParameterExpression State, ParameterExpression L, ParameterExpression Argc, ParameterExpression Frame) Parameters() =>
        (Expression.Parameter(typeof(LuaState), "state"), Expression.Parameter(typeof(IntPtr), "l"), Expression.Parameter(typeof(int), "argc"),
            Expression.Parameter(typeof(nint), "frame"));

    private static Invoker Compile(ParameterExpression state, ParameterExpression l, ParameterExpression argc, ParameterExpression frame, Expression body) =>
        Expression.Lambda<Invoker>(body, state, l, argc, frame).Compile();

    private static Expression Self(ParameterExpression state, ParameterExpression l, ParameterExpression frame, Type declaring) =>
        Expression.Call(state, s_self.MakeGenericMethod(declaring), l, frame);

    private static Expression Read(ParameterExpression state, ParameterExpression l, ParameterExpression frame, Type type, int idx) =>
        Expression.Call(s_read.MakeGenericMethod(type), state, l, frame, Expression.Constant(idx));

    private static Expression ReadArgument(ParameterExpression state, ParameterExpression l, ParameterExpression argc, ParameterExpression frame, ParameterInfo p, int idx, int position)
    {
        var read = Read(state, l, frame, p.ParameterType, idx);
        if (!p.IsOptional)
        {
            return read;
        }

        // Only the chosen branch runs, so an omitted argument's stack slot is not read. For a
        // second parameter b = 5, argc 1 gives 1 > 1, false, and so 5; argc 2 reads the slot. Both
        // branches must have exactly the parameter's type.
        return Expression.Condition(Expression.GreaterThan(argc, Expression.Constant(position)), read, DefaultOf(p));
    }

    private static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        // A null default also stands for a struct's default value, which a null constant could not
        // express; Expression.Default gives null or the zeroed value as the type needs.
        if (!p.HasDefaultValue || p.DefaultValue == null)
        {
            return Expression.Default(type);
        }

        var underlying = Nullable.GetUnderlyingType(type) ?? type;
        // An enum default may be held as its raw integer, which a constant of the enum type would
        // not accept. For int? n = 5, the constant is the int 5 and the conversion below lifts it
        // to int?.
        var value = underlying.IsEnum ? Enum.ToObject(underlying, p.DefaultValue) : p.DefaultValue;
        return Expression.Convert(Expression.Constant(value, value.GetType()), type);
    }

    private static Expression PushResult(ParameterExpression state, ParameterExpression l, ParameterExpression frame, Expression value, Type type)
    {
        // A void call has no value to hand to LuaMarshal.Return, so it runs as a statement and the
        // result count is 0.
        if (type == typeof(void))
        {
            return Expression.Block(value, Expression.Constant(0));
        }

        return Expression.Call(s_push.MakeGenericMethod(type), state, l, frame, value);
    }
}

/*
 * Moves a struct between .NET and Lua as a row of doubles: Push lets the write delegate fill a
 * stack buffer that the state pushes as struct fields, and Read has the state fill such a buffer
 * for the read delegate.
 */
namespace Rookery.Lua.Binding;

/// <summary>Typed struct converter built from two delegates over a span of fields.</summary>
internal sealed class StructConverterOf<T> : StructConverter
    where T : struct
{
    private readonly LuaStructWriter<T> _write;
    private readonly LuaStructReader<T> _read;

    public StructConverterOf(string luaClass, string[] fields, LuaStructWriter<T> write, LuaStructReader<T> read)
        : base(luaClass, fields)
    {
        _write = write;
        _read = read;
    }

    public void Push(LuaState state, IntPtr l, in T value)
    {
        // One double per field name, so the delegate must follow the order and count of Fields.
        Span<double> values = stackalloc double[Fields.Length];
        _write(value, values);
        state.PushStructFields(l, this, values);
    }

    public T Read(LuaState state, IntPtr l, int idx)
    {
        Span<double> values = stackalloc double[Fields.Length];
        state.ReadStructFields(l, idx, this, values);
        return _read(values);
    }

    /// <summary>
    /// The cast throws when value is not a boxed T.
    /// </summary>
    public override void PushBoxed(LuaState state, IntPtr l, object value) => Push(state, l, (T)value);

    public override object ReadBoxed(LuaState state, IntPtr l, int idx) => Read(state, l, idx);
}

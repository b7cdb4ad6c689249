/*
 * Carries values of T between managed code and Lua tables through a stack buffer of doubles, one
 * per field. Push lets the write delegate fill the buffer and then makes one native call; Read
 * makes the native call first and hands the buffer to the read delegate. Field-name refs and the
 * metatable come from the given state's StructShape, so the converter itself holds nothing tied to
 * a state.
 */
using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Typed struct converter built from two delegates over a span of fields; the typed paths allocate nothing managed.</summary>
internal sealed unsafe class StructConverterOf<T> : StructConverter
{
    /// <summary>
    /// Sizes the buffers in Push and Read; the constructor's check keeps the field count within
    /// them.
    /// </summary>
    private const int MaxFields = 16;

    private readonly LuaStructWriter<T> _write;
    private readonly LuaStructReader<T> _read;

    public StructConverterOf(int id, string luaClass, string[] fields, LuaStructWriter<T> write, LuaStructReader<T> read)
        : base(id, luaClass, fields)
    {
        if (fields.Length is 0 or > MaxFields)
        {
            throw new ArgumentException($"a value type crosses with 1 to {MaxFields} fields", nameof(fields));
        }

        _write = write;
        _read = read;
    }

    public void Push(LuaState state, IntPtr l, in T value)
    {
        var values = stackalloc double[MaxFields];
        var n = Fields.Length;
        _write(value, new Span<double>(values, n));
        var shape = state.StructShape(this);
        // Pinned because native code reads the refs through a raw pointer, and the collector could
        // otherwise move the array.
        fixed (int* keys = shape.Keys)
        {
            LuaApi.rk_pushfields(l, shape.Metatable, n, keys, values);
        }
    }

    public T Read(LuaState state, IntPtr l, int idx)
    {
        var values = stackalloc double[MaxFields];
        var n = Fields.Length;
        fixed (int* keys = state.StructShape(this).Keys)
        {
            LuaApi.rk_readfields(l, idx, n, keys, values);
        }

        return _read(new ReadOnlySpan<double>(values, n));
    }

    /// <summary>Writes the fields of value, in field order.</summary>
    public void WriteFields(in T value, Span<double> fields) => _write(value, fields);

    /// <summary>The value of these fields, in field order.</summary>
    public T ReadFields(ReadOnlySpan<double> fields) => _read(fields);

    public override void PushBoxed(LuaState state, IntPtr l, object value) => Push(state, l, (T)value);

    public override object ReadBoxed(LuaState state, IntPtr l, int idx) => Read(state, l, idx)!;
}

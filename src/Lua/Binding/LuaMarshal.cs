/*
 * Carries values between the Lua stack and .NET along two routes: a generic one chosen by the
 * static type T, and a boxed one chosen at run time. Read and Push handle numbers, bools, strings
 * and registered value types directly and leave other types to ReadObject and PushObject, which
 * also serve array elements. ReadArg and Return sit in front of them and use the call frame where
 * it can carry the value, while StoreFast and LoadFast use an accessor's buffer of doubles. KindOf
 * and Score rate how well an argument fits a parameter before it is read. Conversion failures
 * raise LuaArgumentException with the stack index.
 */
using System.Runtime.CompilerServices;
using Rookery.Lua.Interop;

namespace Rookery.Lua.Binding;

/// <summary>Value conversion between the Lua stack and .NET, used by bound members and handles.</summary>
/// <remarks>
/// The generic Read and Push are what compiled invokers call: for value types the JIT folds the type
/// tests away, so a double parameter costs one lua_tonumber and no allocation.
/// </remarks>
internal static unsafe class LuaMarshal
{
    /// <summary>Reads the Lua value at idx as T (the caller has checked it fits).</summary>
    public static T Read<T>(LuaState state, IntPtr l, int idx)
    {
        // Each branch converts into a local of the exact type, and Unsafe.As then reinterprets
        // that local as T without boxing. This is valid only because the test above it proves that
        // T is that very type, so the two type names in a branch must stay in step.
        if (typeof(T) == typeof(double))
        {
            var v = LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<double, T>(ref v);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            // The cast drops the fraction toward zero, so 3.9 becomes 3 and -3.9 becomes -3.
            var v = (int)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(bool))
        {
            var v = LuaApi.lua_toboolean(l, idx) != 0;
            return Unsafe.As<bool, T>(ref v);
        }

        if (typeof(T) == typeof(long))
        {
            // A 64-bit value may sit on the stack as cdata, which a plain lua_tonumber would not
            // carry over whole, so both 64-bit types go through ReadInt64.
            var v = ReadInt64(l, idx);
            return Unsafe.As<long, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            // Going through long makes negative numbers wrap in a defined way: -1 becomes
            // 4294967295. A direct cast from a negative double to uint has no specified result.
            var v = (uint)(long)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            var v = (short)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = (ushort)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = (byte)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            var v = (sbyte)LuaApi.lua_tonumber(l, idx);
            return Unsafe.As<sbyte, T>(ref v);
        }

        if (typeof(T) == typeof(ulong))
        {
            // ReadInt64 returns the bits as a long; the cast reinterprets them, so a value of 2^63
            // or more, negative as a long, comes back as the unsigned number.
            var v = (ulong)ReadInt64(l, idx);
            return Unsafe.As<ulong, T>(ref v);
        }

        if (typeof(T) == typeof(string))
        {
            return (T)(object)LuaStrings.Read(l, idx)!;
        }

        // Only a table goes to the typed converter, which avoids boxing. Nil and wrong types fall
        // through to ReadObject, which gives the default value for nil and throws for the rest.
        if (typeof(T).IsValueType && StructSlot<T>.Converter is { } converter && LuaApi.lua_type(l, idx) == LuaApi.TTable)
        {
            return converter.Read(state, l, idx);
        }

        // The unboxing cast relies on ReadObject returning a boxed default, not null, when nil
        // meets a non-nullable value type. For a nullable T, null unboxes to an empty value.
        return (T)ReadObject(state, l, idx, typeof(T))!;
    }

    /// <summary>Reads argument idx as T, from the call frame when it holds the value (frame may be zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadArg<T>(LuaState state, IntPtr l, nint frame, int idx)
    {
        // The unsigned compare checks both ends at once: idx 0 gives -1, which as uint is
        // 4294967295 and fails, just like an index beyond the last slot. Such arguments are read
        // from the stack.
        if (frame != 0 && (uint)(idx - 1) < CallFrame.Slots)
        {
            var f = (CallFrame*)frame;
            int t = f->Types[idx - 1];
            // The frame's value is used as a number only when its recorded type is number. A
            // numeric string or an int64 cdata falls through to Read, which looks at the stack
            // itself.
            if (IsNumber<T>() && t == LuaApi.TNumber)
            {
                return FromNumber<T>(f->Values[idx - 1]);
            }

            if (typeof(T) == typeof(bool))
            {
                // lua_toboolean: only nil and false are false
                var v = t == LuaApi.TBoolean ? f->Values[idx - 1] != 0 : t is not (LuaApi.TNil or LuaApi.TNone);
                return Unsafe.As<bool, T>(ref v);
            }
        }

        return Read<T>(state, l, idx);
    }

    /// <summary>Pushes a member's result; a number goes back in the frame for the shim to push (frame may be zero).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Return<T>(LuaState state, IntPtr l, nint frame, T value)
    {
        // long and ulong are kept out because a double holds integers exactly only up to 2^53:
        // 9007199254740993 would come back as 9007199254740992. They go through Push, which makes
        // a cdata.
        if (frame != 0 && IsNumber<T>() && typeof(T) != typeof(long) && typeof(T) != typeof(ulong))
        {
            ((CallFrame*)frame)->Ret = ToNumber(value);
            // This code takes the place of a count of pushed values: nothing is on the Lua stack,
            // and the result waits in the frame's Ret.
            return LuaApi.ReturnNumber;
        }

        return Push(state, l, value);
    }

    /// <summary>Leaves a number, or the fields of a registered value type, in an FFI accessor's buffer; returns how many.</summary>
    public static int StoreFast<T>(nint values, T value)
    {
        var v = (double*)values;
        if (IsNumber<T>() && typeof(T) != typeof(long) && typeof(T) != typeof(ulong))
        {
            v[0] = ToNumber(value);
            return 1;
        }

        // The converter is used without a null check, so T must be a registered value type unless
        // the number branch above took it. That branch does not take long or ulong.
        var converter = StructSlot<T>.Converter!;
        var n = converter.Fields.Length;
        // Fields are written from values[0], whereas LoadFast reads them from values[1]. The
        // buffer must have room for one double per field, since the span is built over a raw
        // pointer and cannot check the real size.
        converter.WriteFields(value, new Span<double>(v, n));
        return n;
    }

    /// <summary>A registered value type from the fields in an FFI accessor's buffer (values[1..]).</summary>
    public static T LoadFast<T>(nint values)
    {
        // T must have a registered converter, and the caller must have filled as many doubles
        // after the first slot as the converter has fields. Slot 0 is skipped.
        var converter = StructSlot<T>.Converter!;
        return converter.ReadFields(new ReadOnlySpan<double>((double*)values + 1, converter.Fields.Length));
    }

    /// <summary>Pushes a value; returns 1 (the number of Lua values pushed).</summary>
    public static int Push<T>(LuaState state, IntPtr l, T value)
    {
        if (typeof(T) == typeof(double))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        }
        else if (typeof(T) == typeof(float))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        }
        else if (typeof(T) == typeof(int))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        }
        else if (typeof(T) == typeof(bool))
        {
            LuaApi.lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        }
        else if (typeof(T) == typeof(uint))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, uint>(ref value));
        }
        else if (typeof(T) == typeof(short))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, short>(ref value));
        }
        else if (typeof(T) == typeof(ushort))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, ushort>(ref value));
        }
        else if (typeof(T) == typeof(byte))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, byte>(ref value));
        }
        else if (typeof(T) == typeof(sbyte))
        {
            LuaApi.lua_pushnumber(l, Unsafe.As<T, sbyte>(ref value));
        }
        else if (typeof(T) == typeof(long))
        {
            // The flag carries the signedness, which the bits alone do not show: false asks for a
            // signed cdata, true for an unsigned one.
            PushInt64(l, Unsafe.As<T, long>(ref value), false);
        }
        else if (typeof(T) == typeof(ulong))
        {
            PushInt64(l, (long)Unsafe.As<T, ulong>(ref value), true);
        }
        else if (typeof(T) == typeof(string))
        {
            // A null string becomes nil here, so LuaStrings.Push is only given a real string.
            var s = Unsafe.As<T, string?>(ref value);
            if (s == null)
            {
                LuaApi.lua_pushnil(l);
            }
            else
            {
                LuaStrings.Push(l, s);
            }
        }
        else if (typeof(T).IsValueType && StructSlot<T>.Converter is { } converter)
        {
            // The converter takes the value as T, unboxed. The PushObject route below takes an
            // object, so a value type that ends up there is boxed first.
            converter.Push(state, l, value);
        }
        else
        {
            PushObject(state, l, value);
        }

        return 1;
    }

    /// <summary>True for the .NET types a Lua number converts to directly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool IsNumber<T>() =>
        typeof(T) == typeof(double) || typeof(T) == typeof(float) || typeof(T) == typeof(int) || typeof(T) == typeof(uint) ||
        typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte) ||
        typeof(T) == typeof(long) || typeof(T) == typeof(ulong);

    /// <summary>A Lua number as T, converted exactly as <see cref="Read{T}"/> converts it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T FromNumber<T>(double d)
    {
        // These casts must match the ones in Read. Otherwise the same argument could arrive with a
        // different value depending on whether it came from the frame or from the stack.
        if (typeof(T) == typeof(double))
        {
            return Unsafe.As<double, T>(ref d);
        }

        if (typeof(T) == typeof(float))
        {
            var v = (float)d;
            return Unsafe.As<float, T>(ref v);
        }

        if (typeof(T) == typeof(int))
        {
            var v = (int)d;
            return Unsafe.As<int, T>(ref v);
        }

        if (typeof(T) == typeof(uint))
        {
            var v = (uint)(long)d;
            return Unsafe.As<uint, T>(ref v);
        }

        if (typeof(T) == typeof(short))
        {
            var v = (short)d;
            return Unsafe.As<short, T>(ref v);
        }

        if (typeof(T) == typeof(ushort))
        {
            var v = (ushort)d;
            return Unsafe.As<ushort, T>(ref v);
        }

        if (typeof(T) == typeof(byte))
        {
            var v = (byte)d;
            return Unsafe.As<byte, T>(ref v);
        }

        if (typeof(T) == typeof(sbyte))
        {
            var v = (sbyte)d;
            return Unsafe.As<sbyte, T>(ref v);
        }

        // Only long and ulong are left at this point, and both start from the same 64 bits.
        var i64 = NumberToInt64(d);
        if (typeof(T) == typeof(ulong))
        {
            var u = (ulong)i64;
            return Unsafe.As<ulong, T>(ref u);
        }

        return Unsafe.As<long, T>(ref i64);
    }

    /// <summary>A value of a type <see cref="IsNumber{T}"/> accepts, as a Lua number.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double ToNumber<T>(T value)
    {
        if (typeof(T) == typeof(double))
        {
            return Unsafe.As<T, double>(ref value);
        }

        if (typeof(T) == typeof(float))
        {
            return Unsafe.As<T, float>(ref value);
        }

        if (typeof(T) == typeof(int))
        {
            return Unsafe.As<T, int>(ref value);
        }

        if (typeof(T) == typeof(uint))
        {
            return Unsafe.As<T, uint>(ref value);
        }

        if (typeof(T) == typeof(short))
        {
            return Unsafe.As<T, short>(ref value);
        }

        if (typeof(T) == typeof(ushort))
        {
            return Unsafe.As<T, ushort>(ref value);
        }

        if (typeof(T) == typeof(byte))
        {
            return Unsafe.As<T, byte>(ref value);
        }

        // The last case is taken without a test, so T must be sbyte by now. A long or ulong would
        // have just one of its bytes read here, which is why Return and StoreFast exclude both
        // before calling.
        return Unsafe.As<T, sbyte>(ref value);
    }

    /// <summary>
    /// The constant is 2^63, the first double too large for long. From there up the cast goes
    /// through ulong and keeps the bits: 2^63 becomes long.MinValue, which a caller casting to
    /// ulong turns back into 2^63. Smaller and negative numbers take the plain cast, so -1 stays
    /// -1.
    /// </summary>
    private static long NumberToInt64(double d) => d >= 9.2233720368547758E18 ? (long)(ulong)d : (long)d;

    /// <summary>Pushes a 64-bit integer as a LuaJIT int64_t/uint64_t cdata (all 64 bits kept).</summary>
    public static void PushInt64(IntPtr l, long value, bool isUnsigned)
    {
        // A nonzero result means no cdata was made. The top stack value is then dropped and a
        // plain number pushed in its place, so one value is left either way, though above 2^53 the
        // number may be rounded.
        if (LuaApi.rk_pushint64(l, value, isUnsigned ? 1 : 0) != 0)
        {
            LuaApi.lua_settop(l, -2);
            // The unsigned case must convert as ulong: with all bits set, the number is about
            // 1.8E19, where the signed reading would give -1.
            LuaApi.lua_pushnumber(l, isUnsigned ? (ulong)value : value);
        }
    }

    /// <summary>A 64-bit integer from an int64 cdata or a number.</summary>
    public static long ReadInt64(IntPtr l, int idx)
    {
        long v;
        // A cdata that rk_toint64 does not accept returns 0 there and drops to the number path
        // below. For an unsigned cdata, v holds the same bits, so callers wanting a ulong cast the
        // result.
        if (LuaApi.lua_type(l, idx) == LuaApi.TCData && LuaApi.rk_toint64(l, idx, &v) != 0)
        {
            return v;
        }

        return NumberToInt64(LuaApi.lua_tonumber(l, idx));
    }

    /// <summary>Pushes any .NET value by its runtime type.</summary>
    public static void PushObject(LuaState state, IntPtr l, object? value)
    {
        // Order matters among the cases: byte[] must come before Array, or it would become a table
        // of numbers, and the dead check must come before Array and the userdata fallback, so that
        // a dead object is pushed as nil.
        switch (value)
        {
            case null:
                LuaApi.lua_pushnil(l);
                return;
            case string s:
                LuaStrings.Push(l, s);
                return;
            case bool b:
                LuaApi.lua_pushboolean(l, b ? 1 : 0);
                return;
            case double d:
                LuaApi.lua_pushnumber(l, d);
                return;
            case float f:
                LuaApi.lua_pushnumber(l, f);
                return;
            case int i:
                LuaApi.lua_pushnumber(l, i);
                return;
            case long i64:
                PushInt64(l, i64, false);
                return;
            case ulong u64:
                PushInt64(l, (long)u64, true);
                return;
            case uint u:
                LuaApi.lua_pushnumber(l, u);
                return;
            case short sh:
                LuaApi.lua_pushnumber(l, sh);
                return;
            case ushort ush:
                LuaApi.lua_pushnumber(l, ush);
                return;
            case byte by:
                LuaApi.lua_pushnumber(l, by);
                return;
            case sbyte sb:
                LuaApi.lua_pushnumber(l, sb);
                return;
            case decimal m:
                LuaApi.lua_pushnumber(l, (double)m);
                return;
            // A boxed enum does not match the int or other integer cases above, so it needs its
            // own case, which pushes its underlying value.
            case Enum e:
                LuaApi.lua_pushnumber(l, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case byte[] bytes:
                LuaStrings.PushBytes(l, bytes);
                return;
            case LuaHandle handle:
                handle.PushTo(state, l);
                return;
            case var dead when state.IsDead(dead):
                LuaApi.lua_pushnil(l);
                return;
            case Array array:
                PushArray(state, l, array);
                return;
        }

        var type = value.GetType();
        // Value types with a converter are pushed by it. Everything else still unmatched,
        // including unregistered structs, becomes userdata.
        if (type.IsValueType && LuaValueTypes.TryGet(type, out var converter))
        {
            converter.PushBoxed(state, l, value);
            return;
        }

        state.PushUserdata(l, value);
    }

    /// <summary>Pushes an array as a Lua array (1-based table).</summary>
    public static void PushArray(LuaState state, IntPtr l, Array array)
    {
        LuaApi.lua_createtable(l, array.Length, 0);
        var i = 1;
        // Enumeration flattens a multidimensional array, last index fastest: a 2 by 2 array fills
        // keys 1 to 4.
        foreach (var item in array)
        {
            PushObject(state, l, item);
            // With the item on top, the table is at -2, and lua_rawseti pops the item again. This
            // holds only while PushObject pushes exactly one value. A null item leaves its key
            // unset, which makes a hole in the table.
            LuaApi.lua_rawseti(l, -2, i++);
        }
    }

    /// <summary>The Lua value at idx as a natural .NET value (number as double, table as LuaTable, ...).</summary>
    public static object? ToNatural(LuaState state, IntPtr l, int idx)
    {
        switch (LuaApi.lua_type(l, idx))
        {
            case LuaApi.TNil:
            case LuaApi.TNone:
                return null;
            case LuaApi.TBoolean:
                return LuaApi.lua_toboolean(l, idx) != 0;
            case LuaApi.TNumber:
                return LuaApi.lua_tonumber(l, idx);
            case LuaApi.TString:
                return LuaStrings.Read(l, idx);
            case LuaApi.TTable:
                return new LuaTable(state, l, idx);
            case LuaApi.TFunction:
                return new LuaFunction(state, l, idx);
            case LuaApi.TUserdata:
                return state.ObjectAt(l, idx);
            case LuaApi.TCData:
                long v;
                // The result tells signed (1) from unsigned (2), and each arm boxes its own type,
                // so a ulong is not turned into a long. Any other cdata gives null.
                return LuaApi.rk_toint64(l, idx, &v) switch
                {
                    1 => v,
                    2 => (ulong)v,
                    _ => null,
                };
            default:
                return null;
        }
    }

    /// <summary>The Lua value at idx converted to the declared type; throws when it cannot be.</summary>
    public static object? ReadObject(LuaState state, IntPtr l, int idx, Type type)
    {
        var luaType = LuaApi.lua_type(l, idx);
        if (luaType is LuaApi.TNil or LuaApi.TNone)
        {
            // Nil never fails here: an int reads as 0 and a bool as false, while reference and
            // nullable types read as null.
            return type.IsValueType && Nullable.GetUnderlyingType(type) == null ? Activator.CreateInstance(type) : null;
        }

        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // The code below can ignore nullability, because a boxed int unboxes to int? as well.
            type = underlying;
        }

        if (type == typeof(object))
        {
            return ToNatural(state, l, idx);
        }

        if (type == typeof(string))
        {
            return luaType is LuaApi.TString or LuaApi.TNumber ? LuaStrings.Read(l, idx) : throw Mismatch(l, idx, type);
        }

        if (type == typeof(byte[]))
        {
            return luaType == LuaApi.TString ? LuaStrings.ReadBytes(l, idx) : throw Mismatch(l, idx, type);
        }

        if (type == typeof(bool))
        {
            // Lua's truth rule applies, so no type is refused: 0 and the empty string both read as
            // true.
            return LuaApi.lua_toboolean(l, idx) != 0;
        }

        if (type.IsEnum)
        {
            if (luaType == LuaApi.TString)
            {
                // Names are case sensitive. Enum.Parse also takes digits and comma-separated
                // names, and reports an unknown name with ArgumentException, not
                // LuaArgumentException.
                return Enum.Parse(type, LuaStrings.Read(l, idx)!, ignoreCase: false);
            }

            return Enum.ToObject(type, (long)LuaApi.lua_tonumber(l, idx));
        }

        if (type == typeof(long) || type == typeof(ulong))
        {
            var v = ReadInt64(l, idx);
            // Each arm is boxed as its own type, which matters because Read unboxes the result to
            // exactly T.
            return type == typeof(long) ? v : (ulong)v;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (luaType != LuaApi.TNumber && luaType != LuaApi.TString)
            {
                throw Mismatch(l, idx, type);
            }

            // ChangeType rounds to the nearest integer with ties to even, and throws
            // OverflowException when out of range: for an int, 2.5 gives 2 and 3.5 gives 4.
            return Convert.ChangeType(LuaApi.lua_tonumber(l, idx), type, System.Globalization.CultureInfo.InvariantCulture);
        }

        if (type == typeof(LuaFunction) || type == typeof(IScriptFunction))
        {
            return luaType == LuaApi.TFunction ? new LuaFunction(state, l, idx) : throw Mismatch(l, idx, type);
        }

        if (type == typeof(LuaTable))
        {
            return luaType == LuaApi.TTable ? new LuaTable(state, l, idx) : throw Mismatch(l, idx, type);
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            if (luaType == LuaApi.TUserdata && state.ObjectAt(l, idx) is { } made && type.IsInstanceOfType(made))
            {
                return made; // a delegate made by a registered delegate constructor
            }

            if (luaType != LuaApi.TFunction)
            {
                throw Mismatch(l, idx, type);
            }

            return LuaDelegateFactory.Create(type, new LuaFunction(state, l, idx));
        }

        if (type.IsArray)
        {
            // Element types are resolved through ReadObject again, so an int[][] is read from a
            // table of tables.
            return luaType == LuaApi.TTable ? ReadArray(state, l, idx, type.GetElementType()!) : throw Mismatch(l, idx, type);
        }

        if (type.IsValueType && LuaValueTypes.TryGet(type, out var converter))
        {
            return luaType == LuaApi.TTable ? converter.ReadBoxed(state, l, idx) : throw Mismatch(l, idx, type);
        }

        if (luaType == LuaApi.TUserdata)
        {
            var obj = state.ObjectAt(l, idx);
            // A userdata whose object is gone passes as null for any type that gets this far. A
            // live object of another type falls through to the mismatch.
            if (obj == null || type.IsInstanceOfType(obj))
            {
                return obj;
            }
        }

        throw Mismatch(l, idx, type);
    }

    /// <summary>Reads a Lua array into a .NET array, element by element.</summary>
    public static Array ReadArray(LuaState state, IntPtr l, int idx, Type elementType)
    {
        var n = (int)LuaApi.lua_objlen(l, idx);
        var result = Array.CreateInstance(elementType, n);
        // Each level needs a slot for its element, and nested arrays reserve again for themselves.
        LuaApi.lua_checkstack(l, 2);
        for (var i = 0; i < n; i++)
        {
            LuaApi.lua_rawgeti(l, idx, i + 1);
            try
            {
                // ReadObject would accept nil as a null string, so a string array refuses it here.
                // In an int array, a nil element reads as 0.
                if (elementType == typeof(string) && LuaApi.lua_type(l, -1) is not (LuaApi.TString or LuaApi.TNumber))
                {
                    throw new LuaArgumentException(idx, $"array of {elementType.Name} expected, element {i + 1} is a {TypeName(l, -1)}");
                }

                // The element is addressed by its absolute index, which stays right if the nested
                // read pushes more values. It also differs from idx, which is how the catch below
                // recognises an element's own failure.
                result.SetValue(ReadObject(state, l, LuaApi.lua_gettop(l), elementType), i);
            }
            catch (LuaArgumentException e) when (e.Index != idx)
            {
                // The error is moved from the temporary slot to the argument's index, with the
                // element named: "array of Int32 expected, element 2: Int32 expected, got table".
                // The exception thrown above already carries idx, so the filter lets it pass
                // unchanged.
                throw new LuaArgumentException(idx, $"array of {elementType.Name} expected, element {i + 1}: {e.Message}");
            }
            finally
            {
                // Pops the element on success and on failure, so the stack is level for the next
                // pass and for whoever catches the exception.
                LuaApi.lua_settop(l, -2);
            }
        }

        return result;
    }

    /// <summary>What a parameter of this type accepts.</summary>
    public static ArgKind KindOf(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // The 64-bit types are primitives too, so they must be picked out before the Number test.
        if (type == typeof(long) || type == typeof(ulong))
        {
            return ArgKind.Int64;
        }

        if (type.IsEnum)
        {
            return ArgKind.Enum;
        }

        // decimal is named separately because it is not a primitive. char and the pointer-sized
        // types are excluded and end up as Userdata.
        if (type.IsPrimitive && type != typeof(bool) && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr) || type == typeof(decimal))
        {
            return ArgKind.Number;
        }

        if (type == typeof(bool))
        {
            return ArgKind.Boolean;
        }

        if (type == typeof(string))
        {
            return ArgKind.String;
        }

        // Must precede the IsArray test, since a byte[] is read from a Lua string and not from a
        // table.
        if (type == typeof(byte[]))
        {
            return ArgKind.Bytes;
        }

        if (type == typeof(LuaFunction) || type == typeof(IScriptFunction))
        {
            return ArgKind.Function;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            return ArgKind.Delegate;
        }

        if (type == typeof(LuaTable))
        {
            return ArgKind.Table;
        }

        if (type.IsArray)
        {
            return ArgKind.Array;
        }

        if (type == typeof(object))
        {
            return ArgKind.Object;
        }

        if (type.IsValueType && LuaValueTypes.TryGet(type, out _))
        {
            return ArgKind.Struct;
        }

        return ArgKind.Userdata;
    }

    /// <summary>How well the Lua value at idx fits a parameter: -1 not at all, higher is closer.</summary>
    /// <param name="state">The state.</param>
    /// <param name="l">The thread.</param>
    /// <param name="idx">The stack index of the value.</param>
    /// <param name="t">Its Lua type.</param>
    /// <param name="kind">What the parameter accepts.</param>
    /// <param name="type">The parameter's type.</param>
    /// <param name="nullable">Whether the parameter takes null.</param>
    public static int Score(LuaState state, IntPtr l, int idx, int t, ArgKind kind, Type type, bool nullable)
    {
        switch (kind)
        {
            case ArgKind.Number:
                // A plain number rates 3 here but 2 for Int64 and Enum, so between an int and a
                // long parameter the int fits better. A cdata is the reverse: it fits Int64 with 3
                // and Number not at all.
                return t == LuaApi.TNumber ? 3 : -1;
            case ArgKind.Int64:
                return t == LuaApi.TNumber ? 2 : t == LuaApi.TCData ? 3 : -1;
            case ArgKind.Enum:
                return t == LuaApi.TNumber ? 2 : t == LuaApi.TString ? 1 : -1;
            case ArgKind.Boolean:
                return t == LuaApi.TBoolean ? 3 : t is LuaApi.TNil or LuaApi.TNone ? 0 : -1;
            case ArgKind.String:
                return t == LuaApi.TString ? 3 : t == LuaApi.TNumber ? 1 : Nil(t, nullable);
            case ArgKind.Bytes:
                return t == LuaApi.TString ? 3 : Nil(t, nullable);
            case ArgKind.Function:
                return t == LuaApi.TFunction ? 3 : Nil(t, nullable);
            case ArgKind.Delegate:
                if (t == LuaApi.TUserdata)
                {
                    // IsInstanceOfType is false for null, so a userdata whose object is gone does
                    // not fit a delegate parameter.
                    return type.IsInstanceOfType(state.ObjectAt(l, idx)) ? 3 : -1;
                }

                return t == LuaApi.TFunction ? 3 : Nil(t, nullable);
            case ArgKind.Table:
            case ArgKind.Array:
                return t == LuaApi.TTable ? 2 : Nil(t, nullable);
            case ArgKind.Struct:
                return t == LuaApi.TTable ? 3 : t is LuaApi.TNil or LuaApi.TNone && nullable ? 0 : -1;
            case ArgKind.Object:
                // Accepts everything, nil included, but below any close match: a string rates 3
                // for a string parameter and 1 here.
                return 1;
            default:
                if (t is LuaApi.TNil or LuaApi.TNone)
                {
                    return nullable ? 0 : -1;
                }

                if (t != LuaApi.TUserdata)
                {
                    return -1;
                }

                var obj = state.ObjectAt(l, idx);
                if (obj == null)
                {
                    return 0; // destroyed: arrives as null
                }

                // The exact class rates above a base class or interface, so when both would take
                // the object, the more specific parameter scores higher.
                return obj.GetType() == type ? 4 : type.IsInstanceOfType(obj) ? 3 : -1;
        }
    }

    /// <summary>A nil (or missing) argument fits a parameter that takes null, with the lowest score; nothing else fits.</summary>
    private static int Nil(int t, bool nullable) => t is LuaApi.TNil or LuaApi.TNone && nullable ? 0 : -1;

    /// <summary>The Lua type name of the value at idx, for messages.</summary>
    public static string TypeName(IntPtr l, int idx) => LuaApi.lua_type(l, idx) switch
    {
        LuaApi.TNone => "no value",
        LuaApi.TNil => "nil",
        LuaApi.TBoolean => "boolean",
        LuaApi.TLightUserdata => "userdata",
        LuaApi.TNumber => "number",
        LuaApi.TString => "string",
        LuaApi.TTable => "table",
        LuaApi.TFunction => "function",
        LuaApi.TUserdata => "userdata",
        LuaApi.TThread => "thread",
        LuaApi.TCData => "cdata",
        _ => "unknown",
    };

    /// <summary>
    /// Returns the exception for the caller to throw, which lets it stand in conditional
    /// expressions. The type name is looked up here, so the value must still be at idx.
    /// </summary>
    private static LuaArgumentException Mismatch(IntPtr l, int idx, Type type) =>
        new(idx, $"{type.Name} expected, got {TypeName(l, idx)}");
}

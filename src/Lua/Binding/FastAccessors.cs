using System.Text;
using System.Text.RegularExpressions;

namespace Rookery.Lua.Binding;

/// <summary>The Lua side of the FFI accessors of number and value-type properties.</summary>
/// <remarks>
/// A bound property is read by a Lua function that calls the accessor through LuaJIT's FFI with an
/// exchange buffer of doubles, and builds a value type's table with a constructor. LuaJIT compiles the
/// whole read into the calling trace (a table that is read and dropped is never even made), where a
/// C-API call would end the trace and a table made through the C API would cost a call per field. The
/// value is the one the general path gives: the same number, or a table of the same fields with the
/// value class as metatable. Whenever the FFI accessor gives up (an object that is not live, a member
/// that throws), the general accessor runs and raises exactly as it always did.
/// </remarks>
internal static partial class FastAccessors
{
    /// <summary>Most fields a value may have on these paths (the buffer holds them from index 1 for setters).</summary>
    public const int MaxFields = 7;

    private static readonly HashSet<string> s_keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>The .NET types whose getters return one Lua number on the general path too (64-bit integers cross as cdata).</summary>
    public static bool IsNumber(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(uint) || t == typeof(short) ||
        t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte);

    /// <summary>True when values with these fields can take the FFI accessors (a few fields, each a plain Lua name).</summary>
    public static bool Fit(string[] fields) =>
        fields.Length is > 0 and <= MaxFields && fields.All(f => Name().IsMatch(f) && !s_keywords.Contains(f));

    /// <summary>A chunk taking (ffi, dispatch pointer) and returning the FFI entry and the maker of number getters.</summary>
    public const string CommonCode = """
        local ffi, pointer = ...
        local fast = ffi.cast("int (*)(int, void *, double *)", pointer)
        local buffer, getmetatable = ffi.typeof("double[1]"), getmetatable
        return fast, function(id, cmt, general)
          local buf = buffer()
          if cmt == nil then
            return function(self)
              if fast(id, nil, buf) == 1 then return buf[0] end
              local v = general(self)
              return v
            end
          end
          return function(self)
            if getmetatable(self) == cmt and fast(id, self, buf) == 1 then return buf[0] end
            local v = general(self)
            return v
          end
        end
        """;

    /// <summary>A chunk taking (ffi, FFI entry) and returning the makers of a value type's getters and setters.</summary>
    /// <remarks>
    /// Makers take (id, the class metatable or nil for a static member, the general accessor[, the value
    /// class]). A setter reads the fields raw, as numbers the way lua_tonumber reads them (a missing or
    /// non-number field is 0), and hands a value that is not a table to the general setter.
    /// </remarks>
    public static string FieldsCode(string[] fields)
    {
        var n = fields.Length;
        var table = string.Join(", ", fields.Select((f, i) => $"{f} = buf[{i}]"));
        var stores = string.Concat(fields.Select((f, i) => $"      buf[{i + 1}] = num(rawget(v, \"{f}\"))\n"));
        var code = new StringBuilder();
        code.Append("local ffi, fast = ...\n");
        code.Append("local buffer, getmetatable, setmetatable, rawget, type, tonumber = ffi.typeof(\"double[8]\"), getmetatable, setmetatable, rawget, type, tonumber\n");
        code.Append("local function num(v) if type(v) == \"number\" then return v elseif type(v) == \"string\" then return tonumber(v) or 0 end return 0 end\n");
        code.Append("return function(id, cmt, general, mt)\n");
        code.Append("  local buf = buffer()\n");
        code.Append("  if cmt == nil then\n");
        code.Append($"    return function(self) if fast(id, nil, buf) == {n} then return setmetatable({{ {table} }}, mt) end local v = general(self) return v end\n");
        code.Append("  end\n");
        code.Append($"  return function(self) if getmetatable(self) == cmt and fast(id, self, buf) == {n} then return setmetatable({{ {table} }}, mt) end local v = general(self) return v end\n");
        code.Append("end, function(id, cmt, general)\n");
        code.Append("  local buf = buffer()\n");
        code.Append("  return function(self, k, v)\n");
        code.Append("    if type(v) == \"table\" and (cmt == nil or getmetatable(self) == cmt) then\n");
        code.Append(stores);
        code.Append("      if fast(id, cmt and self or nil, buf) == 0 then return end\n");
        code.Append("    end\n");
        code.Append("    general(self, k, v)\n");
        code.Append("  end\n");
        code.Append("end\n");
        return code.ToString();
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Name();
}

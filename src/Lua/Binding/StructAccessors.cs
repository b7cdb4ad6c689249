using System.Text;
using System.Text.RegularExpressions;

namespace Rookery.Lua.Binding;

/// <summary>The Lua side of a value-type property's fast accessors: functions that build and read the value table in Lua.</summary>
/// <remarks>
/// The native getter returns the fields as plain numbers and the Lua getter builds the table with a
/// constructor; the Lua setter reads the fields raw and passes them as numbers. LuaJIT compiles both
/// into the calling trace, where a table made through the C API would cost a call per field. The
/// table is the one the general path makes: the same fields with the value class as metatable.
/// </remarks>
internal static partial class StructAccessors
{
    /// <summary>Most fields a value may have on these paths: the call frame holds the object and the fields.</summary>
    public const int MaxFields = Interop.CallFrame.Slots - 1;

    private static readonly HashSet<string> s_keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    /// <summary>True when values with these fields can take the fast accessors (a few fields, each a plain Lua name).</summary>
    public static bool Fit(string[] fields) =>
        fields.Length is > 0 and <= MaxFields && fields.All(f => Name().IsMatch(f) && !s_keywords.Contains(f));

    /// <summary>A chunk returning two makers: getter(native, metatable) and setter(native, general).</summary>
    /// <remarks>
    /// The getter maker wraps a native getter returning the fields; the setter maker wraps a native setter
    /// taking them, and hands a value that is not a table to the general setter, which reads or refuses
    /// it exactly as before.
    /// </remarks>
    public static string Code(string[] fields)
    {
        var locals = string.Join(", ", fields.Select((_, i) => "f" + (i + 1)));
        var table = string.Join(", ", fields.Select((f, i) => $"{f} = f{i + 1}"));
        var reads = string.Join(", ", fields.Select(f => $"rawget(v, \"{f}\")"));
        var code = new StringBuilder();
        code.Append("local setmetatable, rawget, type = setmetatable, rawget, type\n");
        code.Append("return function(native, mt)\n");
        code.Append($"  return function(self) local {locals} = native(self) return setmetatable({{ {table} }}, mt) end\n");
        code.Append("end, function(native, general)\n");
        code.Append($"  return function(self, k, v) if type(v) == \"table\" then native(self, {reads}) return end general(self, k, v) end\n");
        code.Append("end\n");
        return code.ToString();
    }

    [GeneratedRegex("^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Name();
}

namespace Rookery.Lua.Binding;

/// <summary>What Lua values a parameter of a bound member accepts; decides overloads.</summary>
internal enum ArgKind
{
    Number,
    Int64,
    Boolean,
    String,
    Bytes,
    Enum,
    Function,
    Delegate,
    Table,
    Array,
    Struct,
    Object,
    Userdata,
}

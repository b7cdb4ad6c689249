namespace Rookery.Lua.Binding;

/// <summary>A compiled accessor called through LuaJIT's FFI: block is the object's userdata block (or zero), values the exchange buffer.</summary>
/// <remarks>Returns how many numbers a getter left in values, or 0 for a setter; it throws when the general path must run instead.</remarks>
internal delegate int FastInvoker(LuaState state, nint block, nint values);

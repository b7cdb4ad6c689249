namespace Rookery.Lua.Binding;

/// <summary>A compiled call of one member form: reads argc arguments, calls, pushes results.</summary>
internal delegate int Invoker(LuaState state, IntPtr l, int argc);

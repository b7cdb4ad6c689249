namespace Rookery.Lua.Binding;

/// <summary>A compiled call of one member form: reads argc arguments, calls, pushes results.</summary>
/// <remarks>frame is the CallFrame* of the call, or zero when the stack must be read directly.</remarks>
internal delegate int Invoker(LuaState state, IntPtr l, int argc, nint frame);

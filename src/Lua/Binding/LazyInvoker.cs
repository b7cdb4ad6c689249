namespace Rookery.Lua.Binding;

/// <summary>An invoker compiled on its first call: most bound members are never called in a given run, and compiling them all would cost the first state hundreds of milliseconds.</summary>
internal sealed class LazyInvoker
{
    private readonly Func<Invoker> _compile;
    private Invoker? _invoker;

    public LazyInvoker(Func<Invoker> compile) => _compile = compile;

    /// <summary>The compiled invoker (two threads racing compile it twice; either result is the same call).</summary>
    public Invoker Value => _invoker ??= _compile();
}

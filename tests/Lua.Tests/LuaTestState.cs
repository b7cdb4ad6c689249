/*
 * Builds a LuaState with the fixture classes bound under the names the test scripts use, and keeps
 * its log lines in a list for asserts. Disposing the wrapper closes the state.
 */
using Rookery.Lua.Tests.Fixtures;

namespace Rookery.Lua.Tests;

/// <summary>A state with the fixtures registered and the log captured.</summary>
internal sealed class LuaTestState : IDisposable
{
    public LuaTestState(LuaStateOptions? options = null)
    {
        // The options are copied one by one so that Log writes to the captured list; a Log set by
        // the caller is not taken over.
        State = new LuaState(new LuaStateOptions
        {
            Log = (level, text) => Log.Add((level, text)),
            PackageFolder = options?.PackageFolder,
            PackageReader = options?.PackageReader,
            Clock = options?.Clock,
            ChunkName = options?.ChunkName,
            SourceFile = options?.SourceFile,
            ScriptError = options?.ScriptError,
        });
        State.Register<Calculator>("Calc", constructible: true);
        State.Register<Node>("Engine.Node", constructible: true);
        State.Register<SpecialNode>("Engine.SpecialNode", constructible: true);
        State.Register<Shape>("Engine.Shape");
        State.Register(typeof(Buffers), "Buffers");
        State.Register(typeof(Numbers), "Numbers");
        State.Register(typeof(Registry), "Registry");
    }

    public LuaState State { get; }

    public List<(LuaLogLevel Level, string Text)> Log { get; } = [];

    /// <summary>
    /// Gives the first result only, or null when the chunk returns nothing.
    /// </summary>
    public object? Eval(string code) => State.DoString(code).FirstOrDefault();

    public void Dispose() => State.Dispose();
}

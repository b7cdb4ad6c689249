using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Rookery.Lua.Binding;
using Rookery.Lua.Interop;
using Rookery.Lua.Loading;

namespace Rookery.Lua;

/// <summary>Loading chunks, the require searcher, dofile/loadfile/print and the prelude.</summary>
public sealed unsafe partial class LuaState
{
    private const int LogScriptError = 3;
    private static readonly byte[] s_bom = [0xEF, 0xBB, 0xBF];

    // A chunk name where messages name a position: at the start, after white space, a quote or a bracket, before ":line".
    private static readonly Regex s_position = new(@"(?<![^\s'""(\[<])([^\s'""()\[\]<>]+?)(?=:\d)", RegexOptions.CultureInvariant);

    private readonly Dictionary<string, string> _chunkFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _shownNames = new(StringComparer.Ordinal);

    /// <summary>The file a chunk name was given to, or null for a name no file of this state carries.</summary>
    public string? FileOfChunk(string chunkName) => _chunkFiles.GetValueOrDefault(chunkName);

    /// <summary>The text with each position in a script ("lua/game/title.lua:13") naming the file the developer edits, where the host gave one.</summary>
    public string ShowSources(string text)
    {
        if (_shownNames.Count == 0 || string.IsNullOrEmpty(text))
        {
            return text;
        }

        return s_position.Replace(text, m => _shownNames.TryGetValue(m.Value, out var shown) ? shown : m.Value);
    }

    /// <summary>Loads a file as a chunk named by its short path (errors read "lua/game/title.lua:line:"); pushes it, or returns the error.</summary>
    private string? LoadFile(IntPtr l, string path)
    {
        var bytes = Loader.ReadFile(path);
        if (bytes == null)
        {
            return $"cannot read Lua file '{path}'";
        }

        var error = LoadBuffer(l, bytes, "@" + ChunkNameFor(path));
        return error == null ? null : ShowSources(error);
    }

    /// <summary>The chunk name of a script file: the host's short name for it (or its path), fitted into LuaJIT's limit, unique per file.</summary>
    private string ChunkNameFor(string path)
    {
        var wanted = (_options.ChunkName?.Invoke(path) ?? path).Replace('\\', '/');
        var name = ChunkNames.Shorten(wanted);
        for (int variant = 2; _chunkFiles.TryGetValue(name, out var owner) && owner != path; variant++)
        {
            // Two long paths shortened alike: the later one gets a numbered ellipsis, so each name stays one file's.
            name = ChunkNames.Shorten(wanted, ChunkNames.MaxBytes, variant);
        }

        _chunkFiles[name] = path;
        if (_options.SourceFile?.Invoke(path) is { } shown && shown != name)
        {
            _shownNames[name] = shown;
        }
        else
        {
            _shownNames.Remove(name);
        }

        return name;
    }

    /// <summary>A Lua error from the protected-call handler's output, its positions naming the developer's files.</summary>
    internal LuaException ErrorFromHandler(string text) => LuaException.FromHandlerOutput(ShowSources(text));

    /// <summary>Tells the host of an error the layer caught and logged itself.</summary>
    internal void ReportScriptError(LuaException e)
    {
        try
        {
            _options.ScriptError?.Invoke(e);
        }
        catch (Exception failure) when (failure is not OutOfMemoryException)
        {
            _log(LuaLogLevel.Error, "[LuaState] the script error handler failed: " + failure.Message);
        }
    }

    /// <summary>Loads source or bytecode; pushes the chunk and returns null, or returns the error text.</summary>
    internal static string? LoadBuffer(IntPtr l, ReadOnlySpan<byte> bytes, string chunkName)
    {
        if (bytes.StartsWith(s_bom))
        {
            bytes = bytes[3..];
        }

        if (bytes.Length > 0 && bytes[0] == (byte)'#')
        {
            // A "#!" first line is skipped like the stock loader does; its newline keeps line numbers.
            var nl = bytes.IndexOf((byte)'\n');
            bytes = nl < 0 ? [] : bytes[nl..];
        }

        var name = LuaStrings.CString(chunkName);
        int status;
        fixed (byte* p = bytes)
        fixed (byte* n = name)
        {
            byte empty = 0;
            status = LuaApi.luaL_loadbuffer(l, p == null ? &empty : p, (nuint)bytes.Length, n);
        }

        if (status == 0)
        {
            return null;
        }

        var error = LuaStrings.Read(l, -1) ?? "cannot load chunk";
        LuaApi.lua_settop(l, -2);
        return error;
    }

    private void RunPrelude()
    {
        var l = _main;
        var source = ReadResource("prelude.lua");
        var error = LoadBuffer(l, source, "@rookery/prelude.lua");
        if (error != null)
        {
            throw new InvalidOperationException("the Lua prelude does not compile: " + error);
        }

        CallbackTable.Push(l, AddCallback(new FunctionCallback(this, Searcher)));
        CallbackTable.Push(l, AddCallback(new FunctionCallback(this, LoadFileFunction)));
        CallbackTable.Push(l, AddCallback(new FunctionCallback(this, LogFunction)));
        CallbackTable.Push(l, AddCallback(new FunctionCallback(this, IsAliveFunction)));
        if (_options.Clock != null)
        {
            CallbackTable.Push(l, AddCallback(new FunctionCallback(this, ClockFunction)));
        }
        else
        {
            LuaApi.lua_pushnil(l);
        }

        if (LuaApi.rk_pcall(l, 5, 0) != 0)
        {
            throw new InvalidOperationException("the Lua prelude failed: " + LuaStrings.Read(l, -1));
        }
    }

    private static byte[] ReadResource(string name)
    {
        using var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Rookery.Lua.Prelude." + name)
            ?? throw new InvalidOperationException($"embedded resource {name} is missing");
        using var ms = new MemoryStream();
        stream.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>package.loaders entry: finds module files through the search folders.</summary>
    private int Searcher(IntPtr l)
    {
        var name = LuaStrings.Read(l, 1) ?? "";
        var path = Loader.FindFile(name, isModule: true);
        if (path == null)
        {
            var tried = new StringBuilder();
            foreach (var candidate in Loader.Candidates(name, isModule: true))
            {
                tried.Append("\n\tno file '").Append(candidate).Append('\'');
            }

            LuaStrings.Push(l, tried.Length == 0 ? "\n\tno search folders set" : tried.ToString());
            return 1;
        }

        var error = LoadFile(l, path);
        if (error != null)
        {
            throw new LuaException($"error loading module '{name}' from file '{ShownFile(path)}':\n\t{error}");
        }

        return 1;
    }

    /// <summary>loadfile(name): the chunk, or nil, message, and whether the file was missing.</summary>
    private int LoadFileFunction(IntPtr l)
    {
        var name = LuaStrings.Read(l, 1);
        if (name == null)
        {
            throw new InvalidOperationException("loadfile expects a file name");
        }

        var path = Loader.FindFile(name, isModule: false);
        var error = path == null ? $"cannot find Lua file '{name}' in the search folders" : LoadFile(l, path);
        if (error == null)
        {
            return 1;
        }

        LuaApi.lua_pushnil(l);
        LuaStrings.Push(l, error);
        LuaApi.lua_pushboolean(l, path == null ? 1 : 0);
        return 3;
    }

    /// <summary>log(level, text): the prelude's print and error reports go to the log sink; level 3 is a script error the prelude caught.</summary>
    private int LogFunction(IntPtr l)
    {
        var code = (int)LuaApi.lua_tonumber(l, 1);
        var text = LuaStrings.Read(l, 2) ?? "";
        if (code == LogScriptError)
        {
            var error = ErrorFromHandler(text);
            Log(LuaLogLevel.Error, error.Message);
            ReportScriptError(error);
            return 0;
        }

        var level = (LuaLogLevel)code;
        Log(level is >= LuaLogLevel.Info and <= LuaLogLevel.Error ? level : LuaLogLevel.Info, level == LuaLogLevel.Error ? ShowSources(text) : text);
        return 0;
    }

    /// <summary>The name a file is shown by: the developer's file, else its chunk name, else its path.</summary>
    private string ShownFile(string path)
    {
        foreach (var (name, file) in _chunkFiles)
        {
            if (file == path)
            {
                return _shownNames.GetValueOrDefault(name, name);
            }
        }

        return path;
    }

    /// <summary>clock(): the game time the host passed in <see cref="LuaStateOptions.Clock"/>.</summary>
    private int ClockFunction(IntPtr l)
    {
        LuaApi.lua_pushnumber(l, _options.Clock!());
        return 1;
    }

    /// <summary>isalive(x): false for a userdata of ours whose object is gone or destroyed.</summary>
    private int IsAliveFunction(IntPtr l)
    {
        var ours = Binding.ObjectTable.SlotAt(l, 1) > 0;
        LuaApi.lua_pushboolean(l, !ours || ObjectAt(l, 1) != null ? 1 : 0);
        return 1;
    }
}

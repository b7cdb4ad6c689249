/*
 * Writes small scripts into a temporary folder tree and checks which one is loaded and how missing
 * or broken ones are reported. xUnit creates a new instance for each test case, so each has its
 * own _root, and Dispose deletes it. Tests usually call Write, then AddRoots, then load through
 * DoFile, dofile or require. The order of the AddSearchPath calls decides which file wins.
 */
using Rookery.Lua.Loading;

namespace Rookery.Lua.Tests.Loading;

/// <summary>Script lookup: folder order, shadowing, module names, absolute paths, the package reader.</summary>
public sealed class LuaScriptLoaderTests : IDisposable
{
    /// <summary>
    /// Order is significant: earlier folders win. The empty entry is the root itself, and the
    /// others end in a slash because file names are appended directly.
    /// </summary>
    private static readonly string[] s_subFolders = ["", "server/", "server/game/", "Common/", "server/game/config/", "server/robot/", "server/user/"];

    /// <summary>
    /// Only a name at this point; the folder appears when a test first writes a file.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rookery-lua-" + Guid.NewGuid().ToString("N"));

    private string DataRoot => _root + "/data/app/lua/";

    private string PackageRoot => _root + "/package/lua/";

    public void Dispose()
    {
        // Some tests write nothing, and Delete would throw on a folder that does not exist.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Each file returns its own spec, so the result of require tells which file ran. In the fifth
    /// case the data copy sits in the last sub-folder and still wins, because the data folders are
    /// all added before the first package folder.
    /// </summary>
    [Theory]
    // data root shadows the package root
    [InlineData(new[] { "data:Main.lua", "package:Main.lua" }, "Main", "data:Main.lua")]
    // a bare require finds server/x.lua when the root has no x.lua
    [InlineData(new[] { "package:server/x.lua" }, "x", "package:server/x.lua")]
    // within one root, the sub-folder order decides ("" before server/ before server/game/)
    [InlineData(new[] { "package:server/game/x.lua", "package:server/x.lua" }, "x", "package:server/x.lua")]
    [InlineData(new[] { "package:server/user/x.lua", "package:Common/x.lua" }, "x", "package:Common/x.lua")]
    // any data sub-folder beats the package root itself
    [InlineData(new[] { "data:server/user/x.lua", "package:x.lua" }, "x", "data:server/user/x.lua")]
    // dotted module names are folders; a trailing .lua is dropped
    [InlineData(new[] { "package:a/b.lua" }, "a.b", "package:a/b.lua")]
    [InlineData(new[] { "package:a/b.lua" }, "a.b.lua", "package:a/b.lua")]
    public void RequireFindsTheFirstMatchInFolderOrder(string[] files, string module, string expected)
    {
        foreach (var f in files)
        {
            Write(f, $"return '{f}'");
        }

        using var t = new LuaTestState();
        AddRoots(t.State);
        Assert.Equal(expected, t.Eval($"return require('{module}')"));
    }

    [Fact]
    public void DoFileRunsTheDataRootCopy()
    {
        Write("data:Main.lua", "which = 'data'");
        Write("package:Main.lua", "which = 'package'");
        using var t = new LuaTestState();
        AddRoots(t.State);
        t.State.DoFile("Main.lua");
        Assert.Equal("data", t.State.GetGlobal("which"));
        // The extension may be left out: 'Main' finds Main.lua.
        Assert.Equal("data", t.Eval("dofile('Main') return which"));
    }

    /// <summary>
    /// The first path is /a\b once C# has read the escape. Its backslash becomes a slash and a
    /// final slash is added, so it equals the second path and the two share one pattern.
    /// </summary>
    [Fact]
    public void SearchFoldersAreNormalizedAndDeduplicated()
    {
        var loader = new LuaScriptLoader();
        loader.AddSearchPath("/a\\b");
        loader.AddSearchPath("/a/b/");
        loader.AddSearchPath("jar:file:///data/app.apk!/assets/lua");
        Assert.Equal(new[] { "/a/b/?.lua", "jar:file:///data/app.apk!/assets/lua/?.lua" }, loader.SearchPatterns);
    }

    [Theory]
    [InlineData("lua/scripts")]
    [InlineData("./lua")]
    [InlineData("jar:file:/x")]
    public void RelativeSearchFolderIsRejected(string folder)
    {
        var loader = new LuaScriptLoader();
        Assert.Throws<ArgumentException>(() => loader.AddSearchPath(folder));
    }

    [Fact]
    public void PathsUnderThePackageFolderGoThroughThePackageReader()
    {
        // Keys are relative to PackageFolder, so the search folder ending in assets/lua/server/
        // asks the reader for lua/server/pkg.lua.
        var reader = new MemoryPackageReader(new() { ["lua/server/pkg.lua"] = "return 'from package reader'" });
        using var t = new LuaTestState(new LuaStateOptions { PackageFolder = "jar:file:///app.apk!/assets", PackageReader = reader });
        foreach (var sub in s_subFolders)
        {
            t.State.AddSearchPath("jar:file:///app.apk!/assets/lua/" + sub);
        }

        Assert.Equal("from package reader", t.Eval("return require 'pkg'"));
        Assert.Contains("lua/pkg.lua", reader.Probed); // tried the root first, with the prefix removed
    }

    [Fact]
    public void MissingModuleListsEveryPatternTried()
    {
        using var t = new LuaTestState();
        AddRoots(t.State);
        var e = Assert.Throws<LuaException>(() => t.State.DoString("require 'nowhere'"));
        Assert.Contains("module 'nowhere' not found", e.LuaMessage);
        // server/user/ is the last sub-folder of the last root, so finding it in the message shows
        // that the list runs to the end.
        Assert.Contains("no file '" + PackageRoot + "server/user/nowhere.lua'", e.LuaMessage);
    }

    [Theory]
    // invalid Lua: the error names the file and line
    [InlineData("bad.lua", "local x = 1\nx = = 2\n", "bad.lua:2:")]
    // a file that is not UTF-8 (LuaJIT reads high bytes as name characters) with a syntax error
    [InlineData("latin.lua", "local a = 1\n\xff\xfe = = 3\n", "latin.lua:2:")]
    // runtime error inside the file
    [InlineData("boom.lua", "\n\nerror('exploded')", "boom.lua:3: exploded")]
    public void BadFilesRaiseErrorsNamingFileAndLine(string file, string content, string expected)
    {
        // Goes under the package root, so the file is reached only after the data folders have
        // been tried.
        Write("package:" + file, content);
        using var t = new LuaTestState();
        AddRoots(t.State);
        var viaDoFile = Assert.Throws<LuaException>(() => t.State.DoFile(file));
        Assert.Contains(expected, viaDoFile.LuaMessage);
        // require takes a module name, so the four characters of ".lua" are cut off.
        var viaRequire = Assert.Throws<LuaException>(() => t.State.DoString($"require '{file[..^4]}'"));
        Assert.Contains(expected, viaRequire.LuaMessage);
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains(expected));
    }

    /// <summary>
    /// The byte 0xE9 followed by the closing quote is not valid UTF-8, so the C# string gets U+FFFD
    /// in its place. Lua counts bytes and still reports a length of 4.
    /// </summary>
    [Fact]
    public void NonUtf8BytesInsideStringsLoadAndCrossAsReplacementCharacters()
    {
        Write("package:bytes.lua", "return 'caf\xe9', #'caf\xe9'");
        using var t = new LuaTestState();
        AddRoots(t.State);
        var r = t.State.DoFile("bytes");
        Assert.Equal("caf\uFFFD", r[0]);
        Assert.Equal(4.0, r[1]);
    }

    /// <summary>
    /// Both the C# call and the script's dofile raise a LuaException, and the message keeps the
    /// name as the caller wrote it.
    /// </summary>
    [Fact]
    public void MissingFileIsALoggedErrorNotACrash()
    {
        using var t = new LuaTestState();
        AddRoots(t.State);
        Assert.Throws<LuaException>(() => t.State.DoFile("Absent.lua"));
        var e = Assert.Throws<LuaException>(() => t.State.DoString("dofile('Absent')"));
        Assert.Contains("cannot find Lua file 'Absent'", e.LuaMessage);
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.Contains("Absent.lua"));
    }

    /// <summary>
    /// No search folders are added here, so the file can be found only by its full path.
    /// </summary>
    [Fact]
    public void AbsoluteFileNameIsUsedAsIs()
    {
        Write("package:abs/thing.lua", "return 'absolute'");
        using var t = new LuaTestState();
        Assert.Equal("absolute", t.State.DoFile(PackageRoot + "abs/thing.lua")[0]);
    }

    [Fact]
    public void BytecodeChunksLoadLikeSource()
    {
        using var t = new LuaTestState();
        using var dump = t.State.GetFunction("string.dump")!;
        using var chunk = (LuaFunction)t.State.DoString("return function() return 6 * 7 end")[0]!;
        // Asks for byte[] because bytecode is binary and would be damaged by decoding it as text.
        var bytecode = dump.Invoke<LuaFunction, byte[]>(chunk);
        // Compiled LuaJIT chunks start with the escape character and "LJ".
        Assert.Equal("\u001bLJ"u8.ToArray(), bytecode[..3]);
        Directory.CreateDirectory(PackageRoot);
        File.WriteAllBytes(PackageRoot + "compiled.lua", bytecode);
        AddRoots(t.State);
        Assert.Equal(42.0, t.State.DoFile("compiled")[0]);
    }

    /// <summary>
    /// Adds 2 × 7 = 14 folders, with the data folders first. Swapping the loops would let a package
    /// file in an early sub-folder beat a data file in a later one.
    /// </summary>
    private void AddRoots(LuaState state)
    {
        foreach (var root in new[] { DataRoot, PackageRoot })
        {
            foreach (var sub in s_subFolders)
            {
                state.AddSearchPath(root + sub);
            }
        }
    }

    /// <summary>
    /// Takes a spec such as "package:server/x.lua", splits it at the first colon and creates the
    /// folders the file needs. A prefix other than "data" means the package root.
    /// </summary>
    private void Write(string spec, string content)
    {
        var colon = spec.IndexOf(':');
        var path = (spec[..colon] == "data" ? DataRoot : PackageRoot) + spec[(colon + 1)..];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, System.Text.Encoding.Latin1.GetBytes(content)); // "\xff" in a case is the raw byte
    }

    /// <summary>
    /// Serves files from memory and records each path asked for through Exists, including those it
    /// lacks, so a test can see what was probed.
    /// </summary>
    private sealed class MemoryPackageReader : IPackageFileReader
    {
        private readonly Dictionary<string, string> _files;

        public MemoryPackageReader(Dictionary<string, string> files)
        {
            _files = files;
        }

        public List<string> Probed { get; } = [];

        public bool Exists(string relativePath)
        {
            Probed.Add(relativePath);
            return _files.ContainsKey(relativePath);
        }

        public byte[]? ReadAllBytes(string relativePath) =>
            _files.TryGetValue(relativePath, out var s) ? System.Text.Encoding.UTF8.GetBytes(s) : null;
    }
}

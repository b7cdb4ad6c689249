/*
 * Checks how a script's file path becomes the chunk name LuaJIT shows, and how that name leads
 * back to a file. The first tests cover the shortening alone and the byte limit it relies on. The
 * others write real Lua files under a temporary folder, load them through a search path and read
 * the names out of error messages, tracebacks and the log. Two state options shape those names:
 * ChunkName gives the name LuaJIT sees, SourceFile the one shown to the developer.
 */
using System.Text;
using Rookery.Lua.Loading;

namespace Rookery.Lua.Tests.Loading;

/// <summary>Chunk names: short paths inside the game, fitted into LuaJIT's limit, mapped back to the developer's files.</summary>
public sealed class ChunkNamesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random part gives each case its own
    /// folder.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rookery-chunks-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Needed even by cases that write no file: Dispose deletes this folder, and Directory.Delete
    /// throws when it is missing.
    /// </summary>
    public ChunkNamesTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    // short names and names of exactly the limit stay as they are
    [InlineData("lua/game/title.lua", "lua/game/title.lua")]
    [InlineData("lua/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.lua", "lua/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.lua")]
    // deep folders: the head folder, the folders next to the file and the file stay; the middle goes
    [InlineData("lua/game/ui/panels/inventory/details/tooltips/rarity/legendary_item_tooltip.lua", "lua/.../details/tooltips/rarity/legendary_item_tooltip.lua")]
    // one byte over the limit in a single folder: the file name loses its middle, keeps its start and extension
    [InlineData("lua/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa.lua", "lua/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa...aaaa.lua")]
    // a file name too long for any folder beside it
    [InlineData("lua/game/battle_result_screen_with_a_very_long_descriptive_name_v2.lua", "lua/.../battle_result_screen_with_a_very_long_de...e_v2.lua")]
    // an absolute path (a host that names chunks by their files) keeps its root and its last folders
    [InlineData("/home/dev/projects/my-game/build/cache/packages/game/StreamingAssets/lua/game/title.lua", "/.../cache/packages/game/StreamingAssets/lua/game/title.lua")]
    // UTF-8: the limit counts bytes, and no character is cut in two
    [InlineData("lua/关卡/第一章/第二节/第三幕/开场对白与角色介绍.lua", "lua/.../第二节/第三幕/开场对白与角色介绍.lua")]
    public void ShortensOnlyWhatDoesNotFitAndKeepsTheFile(string name, string expected)
    {
        var shortened = ChunkNames.Shorten(name);
        Assert.Equal(expected, shortened);
        // Bytes and characters differ: the Chinese path has 32 characters but takes 72 bytes, and
        // its expected short form fills exactly 59.
        Assert.True(Encoding.UTF8.GetByteCount(shortened) <= ChunkNames.MaxBytes, shortened);
        // A leading "..." is what LuaJIT's own cut looks like, so a name starting that way would
        // hide its root.
        Assert.False(shortened.StartsWith("...", StringComparison.Ordinal), shortened);
    }

    [Fact]
    public void LuaJitShowsANameOfTheLimitWholeAndCutsTheStartOfALongerOne()
    {
        // The constant is LuaJIT's own: a 59-byte "@" name comes back whole, a 60-byte one loses its start.
        using var t = new LuaTestState();
        // "lua/" and ".lua" take 8 bytes, so the filler brings the name to exactly the limit; the
        // next one has a byte more.
        var fits = "lua/" + new string('a', ChunkNames.MaxBytes - 8) + ".lua";
        var over = "lua/" + new string('b', ChunkNames.MaxBytes - 7) + ".lua";
        // The chunk "x =" cannot compile, so loadstring returns nil and a message; select(2, ...)
        // keeps the message, which begins with the chunk name without its "@".
        Assert.StartsWith(fits + ":1:", (string?)t.Eval($"return select(2, loadstring('x =', '@{fits}'))"));
        Assert.StartsWith("...", (string?)t.Eval($"return select(2, loadstring('x =', '@{over}'))"));
    }

    [Fact]
    public void ScriptErrorsNameTheShortPathAndLongPathsArriveWhole()
    {
        var deep = Path.Combine(_root, "lua", "game", "ui", "panels", "inventory", "details", "tooltips");
        Directory.CreateDirectory(deep);
        File.WriteAllText(Path.Combine(deep, "legendary_item_tooltip.lua"), "local t = nil\nreturn t.x\n");
        // Makes the name relative to the test folder, with forward slashes on Windows too, so the
        // expected texts hold on each platform.
        using var t = new LuaTestState(new LuaStateOptions { ChunkName = p => Path.GetRelativePath(_root, p).Replace('\\', '/') });
        t.State.AddSearchPath(_root + "/lua");

        var error = Assert.Throws<LuaException>(() => t.State.DoFile("game/ui/panels/inventory/details/tooltips/legendary_item_tooltip.lua"));

        // The full name takes 72 bytes. With "lua/.../", two folders and the file it takes 51;
        // adding "inventory/" would make 61, over the limit of 59.
        Assert.StartsWith("lua/.../details/tooltips/legendary_item_tooltip.lua:2: attempt to index local 't'", error.LuaMessage);
        // The dropped folders cannot be worked out from the short name, so the state has to map it
        // to the full path.
        Assert.Equal(Path.Combine(deep, "legendary_item_tooltip.lua"), t.State.FileOfChunk("lua/.../details/tooltips/legendary_item_tooltip.lua"));
    }

    [Fact]
    public void TwoLongPathsThatShortenAlikeGetNamesOfTheirOwn()
    {
        // The paths differ only in a folder that shortening drops: both would become
        // "lua/.../x/same_file_name_in_both_folders.lua".
        var names = new[] { "one/aaaaaaaaaaaaaaaaaaaaaaaaa", "two/aaaaaaaaaaaaaaaaaaaaaaaaa" };
        foreach (var n in names)
        {
            Directory.CreateDirectory(Path.Combine(_root, "lua", n, "x"));
            // error() puts the chunk name and line before its text, which is how the test learns
            // the name given to the file.
            File.WriteAllText(Path.Combine(_root, "lua", n, "x", "same_file_name_in_both_folders.lua"), "error('which')");
        }

        // Both files load into one state, because the names have to differ within that state for
        // FileOfChunk to tell them apart.
        using var t = new LuaTestState(new LuaStateOptions { ChunkName = p => Path.GetRelativePath(_root, p).Replace('\\', '/') });
        t.State.AddSearchPath(_root + "/lua");
        var first = Assert.Throws<LuaException>(() => t.State.DoFile(names[0] + "/x/same_file_name_in_both_folders.lua")).LuaMessage;
        var second = Assert.Throws<LuaException>(() => t.State.DoFile(names[1] + "/x/same_file_name_in_both_folders.lua")).LuaMessage;

        // The name ends at the first colon; being a relative path, it has no drive letter to bring
        // in an earlier one.
        var firstName = first[..first.IndexOf(':')];
        var secondName = second[..second.IndexOf(':')];
        Assert.NotEqual(firstName, secondName);
        Assert.EndsWith("same_file_name_in_both_folders.lua", firstName);
        Assert.EndsWith("same_file_name_in_both_folders.lua", secondName);
        Assert.Contains("one", t.State.FileOfChunk(firstName));
        Assert.Contains("two", t.State.FileOfChunk(secondName));
    }

    [Fact]
    public void MessagesAndTracebacksNameTheDevelopersFilesAndHandlerErrorsAreReported()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "game"));
        File.WriteAllText(Path.Combine(_root, "lua", "game", "title.lua"), "Title = {}\nfunction Title.Show()\n  local t = nil\n  return t.name\nend\n");
        File.WriteAllText(Path.Combine(_root, "lua", "Main.lua"), "require 'game.title'\nUpdateBeat:Add(function() Title.Show() end)\n");
        var reported = new List<LuaException>();
        // The "mygame/" prefix tells the two mappings apart: text still starting with "lua/" would
        // be the chunk name, not the developer's file.
        using var t = new LuaTestState(new LuaStateOptions
        {
            ChunkName = p => Path.GetRelativePath(_root, p).Replace('\\', '/'),
            SourceFile = p => "mygame/" + Path.GetRelativePath(_root, p).Replace('\\', '/'),
            ScriptError = reported.Add,
        });
        t.State.AddSearchPath(_root + "/lua");
        t.State.DoFile("Main.lua");

        // Main.lua has already added its handler, so the looper must fire events that were filled
        // before it was created.
        using var looper = new LuaLooper(t.State);
        looper.Update(0.02f, 0.02f);

        var error = Assert.Single(reported);
        Assert.Equal("[UpdateBeat] mygame/lua/game/title.lua:4: attempt to index local 't' (a nil value)", error.LuaMessage);
        Assert.Contains("\tmygame/lua/game/title.lua:4: in function 'Show'", error.LuaTraceback);
        Assert.Contains("mygame/lua/Main.lua:2", error.LuaTraceback);
        Assert.DoesNotContain(t.Log, l => l.Text.Contains(_root, StringComparison.Ordinal));
        Assert.Contains(t.Log, l => l.Level == LuaLogLevel.Error && l.Text.StartsWith("[UpdateBeat] mygame/lua/game/title.lua:4:", StringComparison.Ordinal));

        // A function called from native code fails with the same names; the position is not mapped twice.
        using var show = t.State.GetFunction("Title.Show")!;
        // With no pump in between, the error reaches the caller as an exception and has no
        // "[UpdateBeat]" prefix.
        var direct = Assert.Throws<LuaException>(() => show.Call());
        Assert.StartsWith("mygame/lua/game/title.lua:4:", direct.LuaMessage);
        Assert.Equal("mygame/lua/game/title.lua:4: x", t.State.ShowSources("mygame/lua/game/title.lua:4: x"));
    }

    [Fact]
    public void AModuleThatDoesNotCompileIsNamedByTheDevelopersFileAndReported()
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "game"));
        File.WriteAllText(Path.Combine(_root, "lua", "game", "board.lua"), "local x = \nfunction f( end\n");
        File.WriteAllText(Path.Combine(_root, "lua", "Main.lua"), "require 'game.board'\n");
        var reported = new List<LuaException>();
        using var t = new LuaTestState(new LuaStateOptions
        {
            ChunkName = p => Path.GetRelativePath(_root, p).Replace('\\', '/'),
            SourceFile = p => "mygame/" + Path.GetRelativePath(_root, p).Replace('\\', '/'),
            ScriptError = reported.Add,
        });
        t.State.AddSearchPath(_root + "/lua");

        var error = Assert.Throws<LuaException>(() => t.State.DoFile("Main.lua"));

        Assert.Equal("error loading module 'game.board' from file 'mygame/lua/game/board.lua':\n\tmygame/lua/game/board.lua:2: '(' expected near 'f'", error.LuaMessage);
        Assert.Contains("mygame/lua/Main.lua:1: in main chunk", error.LuaTraceback);
        // The exception thrown to the caller is the very object handed to ScriptError, and it is
        // reported once, although the failure passes through require.
        Assert.Same(error, Assert.Single(reported));
    }
}

/*
 * Builds a small game once, then edits its source and asks IncrementalBuilder to bring the package
 * up to date. The builder compares the source with the last snapshot it accepted: changes under
 * lua are copied in singly, while a settings change rebuilds the package. A failed rebuild must
 * leave both the package and that snapshot as they were, so that pending edits are found again.
 * Touch makes the edits and PackedPath tells where each source file ends up.
 */
using Rookery.Tools.Build;

namespace Rookery.Tools.Tests.Build;

/// <summary>A package kept in step with its source: scripts copied one by one, anything else built whole, nothing on a bad script.</summary>
public sealed class IncrementalBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("incbuild").FullName;
    private readonly string _source;
    private readonly string _package;
    private readonly IncrementalBuilder _builder;

    public IncrementalBuilderTests()
    {
        _source = Path.Combine(_root, "game");
        _package = Path.Combine(_root, "package");
        Put("settings/AppSetting.json", """{"appName": "Inc"}""");
        Put("lua/Main.lua", "function Main() print('one') end");
        Put("lua/game/keep.lua", "return 1");
        Put("lua/game/gone.lua", "return 2");
        // The snapshot is taken before the build, so an edit that arrives while the build runs
        // still differs from it and is picked up by the next rebuild.
        var asBuilt = SourceSnapshot.Take(_source);
        PackageBuilder.Build(_source, _package);
        _builder = new IncrementalBuilder(_source, _package, asBuilt);
    }

    public void Dispose()
    {
        _builder.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Being under lua is what decides for a single copy, not being a script: table.txt holds an
    /// open bracket that would not compile, yet it is copied as it is.
    /// </summary>
    public static TheoryData<string, string?, bool, string> Edits => new()
    {
        // path, new text (null: removed), whole build, what the rebuild line says
        { "lua/Main.lua", "function Main() print('two') end", false, "lua/Main.lua changed: copied in " },
        { "lua/game/new/deep.lua", "return 3", false, "lua/game/new/deep.lua added: copied in " },
        { "lua/game/gone.lua", null, false, "lua/game/gone.lua removed: copied in " },
        { "lua/data/table.txt", "not a script, copied as it is (", false, "lua/data/table.txt added: copied in " },
        { "settings/AppSetting.json", """{"appName": "Inc", "isTest": true}""", true, "settings/AppSetting.json changed: package rebuilt in " },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void AChangeReachesThePackageAndItsManifest(string path, string? text, bool whole, string said)
    {
        Touch(path, text);

        var result = _builder.Rebuild();

        Assert.True(result.Built, result.Describe());
        Assert.Equal(whole, result.Full);
        Assert.StartsWith(said, result.Describe(), StringComparison.Ordinal);
        var packed = PackedPath(path);
        var manifest = File.ReadAllText(Path.Combine(_package, "StreamingAssets", PackageManifest.FILE_NAME));
        if (text == null)
        {
            Assert.False(File.Exists(packed));
            // The removal row of Edits is the one with null text, hence the fixed name. The bar
            // ends the path in a manifest line, so a longer path with the same start would not
            // match.
            Assert.DoesNotContain("lua/game/gone.lua|", manifest, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(text, File.ReadAllText(packed));
        }

        // The manifest on disk must equal one made afresh from the package folder, so copying
        // single files gives the same listing as a whole build would.
        Assert.Equal(PackageManifest.Build(Path.Combine(_package, "StreamingAssets")), manifest);
        Assert.False(_builder.Rebuild().HadChanges, "a second rebuild found the same change again");
    }

    [Fact]
    public void AScriptThatDoesNotCompileLeavesThePackageAsItWasUntilItIsMended()
    {
        var manifest = File.ReadAllText(Path.Combine(_package, "StreamingAssets", PackageManifest.FILE_NAME));
        // A good edit goes in beside the broken one, to show that neither is copied when one
        // script fails.
        Touch("lua/game/keep.lua", "return 10");
        Touch("lua/Main.lua", "function Main(\n  print('x')\nend");

        var failed = _builder.Rebuild();

        Assert.False(failed.Built);
        Assert.Contains("lua/Main.lua:2:", failed.Error, StringComparison.Ordinal);
        Assert.Contains("the rebuild failed", failed.Describe(), StringComparison.Ordinal);
        Assert.Equal("function Main() print('one') end", File.ReadAllText(PackedPath("lua/Main.lua")));
        Assert.Equal("return 1", File.ReadAllText(PackedPath("lua/game/keep.lua")));
        Assert.Equal(manifest, File.ReadAllText(Path.Combine(_package, "StreamingAssets", PackageManifest.FILE_NAME)));

        // Both edits are still pending: mending the broken one brings in the other too.
        Touch("lua/Main.lua", "function Main() print('three') end");
        var mended = _builder.Rebuild();
        Assert.True(mended.Built, mended.Describe());
        // Two changes are counted although only Main.lua was touched since the failure, because
        // changes are still measured from the last good build.
        Assert.Equal(2, mended.Changes.Changed.Count);
        Assert.Equal("return 10", File.ReadAllText(PackedPath("lua/game/keep.lua")));
    }

    [Fact]
    public void NothingChangedAndEditorFilesAreNoRebuild()
    {
        // Swap and backup names of editors are ignored even inside lua, where other files that are
        // not scripts do get copied.
        Touch("lua/.Main.lua.swp", "swap");
        Touch("lua/Main.lua~", "backup");

        var result = _builder.Rebuild();

        Assert.False(result.HadChanges);
        Assert.StartsWith("no source file changed", result.Describe(), StringComparison.Ordinal);
        Assert.False(File.Exists(PackedPath("lua/.Main.lua.swp")));
    }

    /// <summary>
    /// Files under lua keep their path inside StreamingAssets, while others lose their folder:
    /// settings/AppSetting.json becomes Resources/AppSetting.json.
    /// </summary>
    private string PackedPath(string sourcePath) => sourcePath.StartsWith("lua/", StringComparison.Ordinal)
        ? Path.Combine(_package, "StreamingAssets", sourcePath)
        : Path.Combine(_package, "Resources", Path.GetFileName(sourcePath));

    private void Put(string relative, string text)
    {
        var path = Path.Combine(_source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // An edit a moment later than the build: the same size can come back, so the time is moved on explicitly.
    private void Touch(string relative, string? text)
    {
        var path = Path.Combine(_source, relative);
        if (text == null)
        {
            File.Delete(path);
            return;
        }

        // The old time is read before Put overwrites it. The new time is the later of the old one
        // and now, plus 2 s, so it rises at each edit: a file touched at T is stamped T+2, and
        // touched again at once it gets T+4. A new file starts from MinValue, so now wins.
        var existed = File.Exists(path) ? File.GetLastWriteTimeUtc(path) : DateTime.MinValue;
        Put(relative, text);
        File.SetLastWriteTimeUtc(path, (existed > DateTime.UtcNow ? existed : DateTime.UtcNow).AddSeconds(2));
    }
}

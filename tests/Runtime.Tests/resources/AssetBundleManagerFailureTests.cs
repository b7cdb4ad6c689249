/*
 * Drives AssetBundleManager through damaged, missing and wrongly described bundles and checks the
 * result, the log and the load counts. Each test case gets its own BundleFixture, which writes the
 * bundle files and the manifest, owns the manager and collects the log. Files and manifest are
 * written before Initialize. Synchronous loads answer at once with null or an array, while
 * asynchronous ones are judged after Settle has let them finish.
 */
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Runtime.Resources;

namespace Rookery.Runtime.Tests.Resources;

public class AssetBundleManagerFailureTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AssetBundleManager M => _f.Manager;

    public static TheoryData<string> Damages() => new() { "truncated", "corrupt-index", "not-a-bundle", "missing" };

    /// <summary>
    /// The file is read before the switch, so it must exist even for "missing", and it needs at
    /// least 21 bytes for "corrupt-index". XOR with 0xFF flips all bits of one byte, so the content
    /// is sure to differ while the length stays the same. Any unknown name deletes the file.
    /// </summary>
    private void Damage(string path, string how)
    {
        var bytes = File.ReadAllBytes(path);
        switch (how)
        {
            case "truncated":
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "corrupt-index":
                bytes[20] ^= 0xFF;
                File.WriteAllBytes(path, bytes);
                break;
            case "not-a-bundle":
                File.WriteAllText(path, "hello");
                break;
            default:
                File.Delete(path);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_bad_bundle_file_is_absent_on_both_paths_and_leaks_no_count(string how)
    {
        var good = _f.Bundle("ui");
        _f.Bundle("art");
        _f.Manifest(("art", Array.Empty<string>()), ("ui", new[] { "art" }));
        _f.Initialize();
        // Damaged only after Initialize, so start-up sees a good file and the failure falls on the
        // load itself.
        Damage(good, how);

        Assert.Null(M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset));
        Assert.Contains("OnLoadAsset--->>>ui", _f.Errors);
        Assert.Contains(_f.Lines, l => l.Message.Contains(Path.Combine(_f.Streaming, "ui")));
        Assert.False(_f.IsLoaded("ui"));

        // The dependency loaded on the way stays loaded and counted once.
        Assert.Equal(1, _f.Count("art"));

        // The asynchronous path fails differently from the synchronous one: it adds no error and
        // does not run the callback, so both are measured against the state before the call.
        int errorsBefore = _f.Errors.Count();
        int called = 0;
        M.LoadAssetAsync("ui", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        _f.Settle();
        Assert.Equal(0, called);
        Assert.Equal(errorsBefore, _f.Errors.Count());
        Assert.Empty(M.m_AssetBundleLoadingList);
        // One count from the synchronous attempt and one from the asynchronous one; each request
        // counts the dependency although ui itself failed.
        Assert.Equal(2, _f.Count("art"));

        // Nothing is retried, but a later request tries the file again.
        _f.Bundle("ui");
        M.LoadAssetAsync("ui", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        _f.Settle();
        Assert.Equal(1, called);
        Assert.Equal(2, _f.Count("ui"));
    }

    /// <summary>
    /// The bundle "ghost" is listed in the manifest but never written. ui itself is readable and
    /// gets loaded, so its count is 1 even though the request returns null.
    /// </summary>
    [Fact]
    public void A_manifest_naming_a_missing_bundle_fails_the_dependent_load_without_loading_anything_twice()
    {
        _f.Bundle("ui");
        _f.Manifest(("ghost", Array.Empty<string>()), ("ui", new[] { "ghost" }));
        _f.Initialize();

        Assert.Null(M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset));
        Assert.Equal(1, _f.Count("ui"));
        Assert.Null(M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset));
        // The second failed request reuses the loaded ui and leaves its count at 1, where a
        // successful first request leaves 2.
        Assert.Equal(1, _f.Count("ui"));
        // Each synchronous request reports its own error, so two requests give two.
        Assert.Equal(2, _f.Errors.Count(e => e == "OnLoadAsset--->>>ui"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");

        int called = 0;
        M.LoadAssetAsync("ui", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        _f.Settle();
        Assert.Equal(0, called);
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "ui");
    }

    [Fact]
    public void An_asset_of_the_wrong_type_leaves_an_empty_slot_and_the_request_still_counts()
    {
        _f.Bundle("ui");
        _f.Manifest(("ui", Array.Empty<string>()));
        _f.Initialize();
        var objects = M.LoadAsset("ui", new[] { "note", "Panel" }, AssetType.Sprite)!;
        // The array keeps one slot per requested name, in order, so a caller can still match
        // results to names by index.
        Assert.Equal(new EngineObject?[] { null, null }, objects);
        // Two names were asked for and the count is 2, the same as after a request for one name,
        // so it does not grow with the number of names.
        Assert.Equal(2, _f.Count("ui"));
    }

    [Fact]
    public void No_manifest_bundle_is_a_game_without_bundles_and_the_boot_goes_on()
    {
        bool done = false;
        M.Initialize("StreamingAssets", () => done = true);
        // Checked without Settle: with no manifest bundle the callback runs before Initialize
        // returns.
        Assert.True(done);
        Assert.Null(M.m_AllManifest);
        Assert.Empty(_f.Errors);
    }

    [Fact]
    public void A_manifest_bundle_without_its_manifest_asset_reports_and_completes()
    {
        _f.Bundle("StreamingAssets", new[] { BundleFixture.Text("other", "x") });
        // A counter rather than a flag, with extra frames run after Settle, so a second completion
        // would be caught.
        int done = 0;
        M.Initialize("StreamingAssets", () => done++);
        _f.Settle();
        _f.World.RunFrames(3);
        Assert.Equal(1, done);
        Assert.Null(M.m_AllManifest);
        Assert.Contains(_f.Errors, e => e.Contains("could not be initialised"));
    }

    /// <summary>
    /// The names cover a parent step, an absolute path, backslashes as separators, a path that
    /// resolves to the bundle folder itself and an empty name. Each must give null and a logged
    /// warning instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\..\\..\\escape")]
    [InlineData("art/./..")]
    [InlineData("")]
    public void A_bundle_name_leaving_the_bundle_folders_is_refused(string name)
    {
        _f.Manifest();
        _f.Initialize();
        Assert.Null(M.LoadAsset(name, null, AssetType.Object));
        Assert.Contains(_f.Lines, l => l.Type == LogType.Warning && l.Message.Contains("refused"));
    }
}

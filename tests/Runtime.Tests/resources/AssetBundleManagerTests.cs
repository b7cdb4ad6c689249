/*
 * Exercises AssetBundleManager against real bundle files: loading, reference counts, deferred
 * unloads and the choice between hot-update and package copies. The constructor writes three
 * bundles and a manifest through BundleFixture, and a test normally calls Initialize first,
 * because dependencies and unloading rely on the manifest. Asynchronous tests queue requests, then
 * step frames with Settle or StepUntil until the manager has finished. Where the order of file
 * reads matters, HeldScheduler holds them back until the test runs a chosen one. Assertions look
 * straight into the manager's dictionaries, keyed by lower-case bundle name except for the
 * manifest's own entry.
 */
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Rendering;
using Rookery.Runtime.Resources;
using Rookery.Runtime.Tests.Net;

namespace Rookery.Runtime.Tests.Resources;

public class AssetBundleManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();

    public AssetBundleManagerTests()
    {
        _f.Bundle("art");
        _f.Bundle("ui");
        _f.Bundle("solo");
        // The three bundles hold the same kinds of assets, and each one's note text is its own
        // name. Only ui has a dependency, so a count on art that no direct load explains comes
        // from ui.
        _f.Manifest(("art", Array.Empty<string>()), ("ui", new[] { "art" }), ("solo", Array.Empty<string>()));
    }

    public void Dispose() => _f.Dispose();

    private AssetBundleManager M => _f.Manager;

    [Fact]
    public void Initialize_loads_the_manifest_under_its_own_letter_case()
    {
        _f.Initialize();
        Assert.Equal(new[] { "art", "ui", "solo" }, M.m_AllManifest);
        Assert.True(_f.IsLoaded("StreamingAssets"));
        Assert.Contains(_f.Lines, l => l.Message == "[AssetBundleManager] Initialize StreamingAssets");

        // The lower-casing of unloads never finds a manifest kept with capitals.
        M.UnloadAssetBundle("StreamingAssets", true);
        Assert.True(_f.IsLoaded("StreamingAssets"));
    }

    [Fact]
    public void A_synchronous_load_counts_one_for_the_load_and_one_per_serve_and_one_for_a_dependency()
    {
        _f.Initialize();
        // The upper-case name ends up under the key "ui", and a name the bundle lacks leaves null
        // in its slot instead of shortening the array. The count rises per call, not per name: 1
        // for loading plus 1 for serving gives 2.
        var objects = M.LoadAsset("UI", new[] { "Panel", "nothing" }, AssetType.Template)!;
        Assert.IsType<ObjectTemplate>(objects[0]);
        Assert.Null(objects[1]);
        Assert.Equal(2, _f.Count("ui"));
        Assert.Equal(1, _f.Count("art"));
        Assert.Equal(new[] { "art" }, M.m_Dependencies["ui"]);
        Assert.False(M.m_Dependencies.ContainsKey("art"));

        // The bundle is in memory already, so only the serve is counted and 2 becomes 3. art stays
        // at 1 because a dependency is counted when the bundle needing it loads, not when that
        // bundle is served.
        M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset);
        Assert.Equal(3, _f.Count("ui"));
        Assert.Equal(1, _f.Count("art"));
    }

    [Fact]
    public void A_dependency_already_loaded_gains_one_when_a_bundle_needing_it_loads()
    {
        _f.Initialize();
        M.LoadAsset("art", new[] { "note" }, AssetType.TextAsset);
        Assert.Equal(2, _f.Count("art"));
        M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset);
        // Loading and serving art gave 2; ui's load adds the third although art's file was not
        // loaded again.
        Assert.Equal(3, _f.Count("art"));
    }

    [Fact]
    public void A_bundle_loaded_by_one_call_goes_at_the_second_unload_and_its_dependencies_lose_one_only_at_the_first()
    {
        _f.Initialize();
        M.LoadAsset("art", new[] { "note" }, AssetType.TextAsset);
        M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset);
        Assert.Equal((2, 3), (_f.Count("ui"), _f.Count("art")));

        M.UnloadAssetBundle("UI", false);
        // The first unload takes one from ui and one from art, and drops ui's entry in
        // m_Dependencies. With that entry gone the second unload has nothing to pass on, which is
        // why art is still at 2 after ui itself has left.
        Assert.Equal((1, 2), (_f.Count("ui"), _f.Count("art")));
        Assert.False(M.m_Dependencies.ContainsKey("ui"));

        M.UnloadAssetBundle("ui", false);
        Assert.False(_f.IsLoaded("ui"));
        Assert.Equal(2, _f.Count("art"));
        Assert.Null(AssetBundle.FindLoaded("ui"));
    }

    [Fact]
    public void A_dependency_loaded_for_one_bundle_goes_with_that_bundles_unload()
    {
        _f.Initialize();
        // Leaves ui at 2 and art at 1, so a single unload brings art to 0 and removes it while ui
        // stays loaded at 1.
        M.LoadAsset("ui", null, AssetType.Template);
        M.UnloadAssetBundle("ui", false);
        Assert.False(_f.IsLoaded("art"));
        Assert.Null(AssetBundle.FindLoaded("art"));
        Assert.Equal(1, _f.Count("ui"));
    }

    [Fact]
    public void Unload_before_the_manifest_has_loaded_does_nothing()
    {
        // Initialize is not called here. The load works without a manifest and counts 2, so two
        // effective unloads would have emptied it; a count still at 2 shows both were ignored.
        var objects = M.LoadAsset("solo", new[] { "note" }, AssetType.TextAsset);
        Assert.NotNull(objects);
        M.UnloadAssetBundle("solo", true);
        M.UnloadAssetBundle("solo", true);
        Assert.Equal(2, _f.Count("solo"));
        Assert.False(objects[0]!.IsDestroyed);
    }

    [Fact]
    public void Null_asset_names_return_every_asset_whatever_its_type()
    {
        _f.Initialize();
        // Template is asked for, yet the texture, sprite, template and text of
        // BundleFixture.Standard all come back: with null names the type does not filter.
        var all = M.LoadAsset("solo", null, AssetType.Template)!;
        Assert.Equal(4, all.Length);
        Assert.Contains(all, o => o is Sprite);
        Assert.Contains(all, o => o is TextAsset);

        EngineObject?[]? async = null;
        M.LoadAssetAsync("solo", null, AssetType.Template, (o, _) => async = o, null, null);
        _f.Settle();
        Assert.Equal(all, async);
    }

    [Fact]
    public void Two_asynchronous_requests_in_one_frame_load_once_and_are_served_in_order()
    {
        _f.Initialize();
        var calls = new List<string?>();
        // The two spellings of the name must share one queue, or the bundle would get two load
        // tasks and the serving order would no longer be fixed.
        M.LoadAssetAsync("Solo", new[] { "note" }, AssetType.TextAsset, (o, p) => calls.Add(p + ":" + ((TextAsset)o[0]!).Text), null, "first");
        M.LoadAssetAsync("solo", new[] { "Icon" }, AssetType.Sprite, (o, p) => calls.Add(p + ":" + o[0]?.GetType().Name), null, "second");
        Assert.Single(M.m_LoadRequests);
        Assert.Equal(2, M.m_LoadRequests["solo"].Count);
        _f.Settle();
        Assert.Equal(new[] { "first:solo", "second:Sprite" }, calls);
        // One load plus two serves; a second load would have raised this further.
        Assert.Equal(3, _f.Count("solo"));
        Assert.Empty(M.m_LoadRequests);
    }

    [Fact]
    public void Requests_of_different_types_on_one_queue_each_get_their_own_type()
    {
        _f.Initialize();
        var got = new List<EngineObject?>();
        // "Icon" names both a texture and a sprite, so the requested type decides which one is
        // returned. No template or text has that name, hence the two nulls.
        foreach (var type in new[] { AssetType.Sprite, AssetType.Texture2D, AssetType.Template, AssetType.TextAsset })
        {
            M.LoadAssetAsync("solo", new[] { "Icon" }, type, (o, _) => got.Add(o[0]), null, null);
        }

        _f.Settle();
        Assert.IsType<Sprite>(got[0]);
        Assert.IsType<Texture2D>(got[1]);
        Assert.Null(got[2]);
        Assert.Null(got[3]);
        // One load plus four serves: a request that found nothing still counts as served.
        Assert.Equal(5, _f.Count("solo"));
    }

    [Fact]
    public void A_request_made_while_the_queue_is_served_joins_the_running_task()
    {
        _f.Initialize();
        var order = new List<int>();
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) =>
        {
            order.Add(1);
            // Runs inside the first request's callback, while the queue for solo is still being
            // worked through. The final count of 3, one load and two serves, shows that no second
            // load task was started for it.
            M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) => order.Add(2), null, null);
        }, null, null);
        _f.Settle();
        Assert.Equal(new[] { 1, 2 }, order);
        Assert.Equal(3, _f.Count("solo"));
    }

    [Fact]
    public void The_native_callback_runs_before_the_script_function_which_is_then_released()
    {
        _f.Initialize();
        var order = new List<string>();
        // The script function receives the result array first and the caller's parameter second,
        // so the recorded 2 is the number of assets asked for.
        var lua = new Recorder { OnCall = a => order.Add("lua " + a[1] + " " + ((EngineObject?[])a[0]!).Length) };
        M.LoadAssetAsync("solo", new[] { "note", "Panel" }, AssetType.Object, (_, _) => order.Add("native"), lua, "param");
        _f.Settle();
        Assert.Equal(new[] { "native", "lua param 2" }, order);
        // The manager releases the function itself after its one call, so a caller hands over
        // ownership and cannot reuse it for another request.
        Assert.Equal(1, lua.Releases);
        Assert.False(lua.IsAlive);
    }

    [Fact]
    public void A_script_function_no_longer_live_is_skipped_and_a_throwing_callback_does_not_stop_the_queue()
    {
        _f.Initialize();
        int called = 0;
        var dead = new Recorder();
        dead.Release();
        // The released function is queued first and the throwing callback second, so the third
        // request is reached only if neither of them ends the serving loop.
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, null, dead, null);
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) => throw new InvalidOperationException("boom"), null, null);
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) => called += 10, null, null);
        _f.Settle();
        Assert.Equal(10, called);
        Assert.Empty(dead.Calls);
        Assert.Contains(_f.Lines, l => l.Message.Contains("boom"));
        // One load plus three serves: the skipped function and the callback that threw are counted
        // like the one that succeeded.
        Assert.Equal(4, _f.Count("solo"));

        // The bundle's queue is gone, so a later request is served too.
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        _f.Settle();
        Assert.Equal(11, called);
    }

    [Fact]
    public void An_asynchronous_load_task_that_finds_its_bundle_already_loaded_counts_one_more()
    {
        _f.Initialize();
        bool served = false;
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (_, _) => served = true, null, null);

        // The file read cannot finish inside this frame, so the synchronous load gets there first.
        Assert.Contains("solo", M.m_AssetBundleLoadingList);
        M.LoadAsset("solo", new[] { "note" }, AssetType.TextAsset);
        Assert.Equal(2, _f.Count("solo"));
        _f.Settle();
        Assert.True(served);
        // The synchronous call left 2. The asynchronous task then finds the bundle present and
        // adds 1 in place of loading it again, and serving its request adds another.
        Assert.Equal(4, _f.Count("solo"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), b => b.Name == "solo");
    }

    [Fact]
    public void A_dependency_loading_for_its_own_queue_is_neither_awaited_nor_counted()
    {
        _f.Initialize();
        var held = new HeldScheduler();
        // Has to be in place before the requests, because LoadAssetAsync queues its file read at
        // once: two reads are held before a frame has been stepped. The fixture puts the previous
        // scheduler back in Dispose.
        AssetBundle.WorkScheduler = held;
        var calls = new List<string>();
        M.LoadAssetAsync("art", new[] { "note" }, AssetType.TextAsset, (_, _) => calls.Add("art"), null, null);
        M.LoadAssetAsync("ui", new[] { "note" }, AssetType.TextAsset, (_, _) => calls.Add("ui"), null, null);
        Assert.Equal(2, held.Count);
        Assert.Equal(new[] { "art", "ui" }, M.m_AssetBundleLoadingList);

        // ui's file arrives while art's is still held: ui's own load ends without its dependency.
        held.Run(1);
        _f.StepUntil(() => !M.m_LoadRequests.ContainsKey("ui"));
        Assert.Empty(calls);
        Assert.True(_f.IsLoaded("ui"));
        // The bundle is in the dictionary, but the lookup yields null while its dependency art is
        // missing. That is why ui's queue ended without its callback running.
        Assert.Null(M.GetLoadedAssetBundle("ui"));

        held.ReleaseAll();
        _f.Settle();
        Assert.Equal(new[] { "art" }, calls);
        // art has its own load and serve. Nothing was added on ui's behalf, and ui keeps only the
        // 1 from its load, as its request was not served.
        Assert.Equal(2, _f.Count("art"));
        Assert.Equal(1, _f.Count("ui"));
    }

    [Fact]
    public void An_asynchronous_dependency_load_is_awaited_and_counted_once()
    {
        _f.Initialize();
        bool served = false;
        M.LoadAssetAsync("ui", new[] { "Panel" }, AssetType.Template, (_, _) => served = true, null, null);
        _f.Settle();
        Assert.True(served);
        Assert.Equal((2, 1), (_f.Count("ui"), _f.Count("art")));
        Assert.Empty(M.m_AssetBundleLoadingList);
    }

    [Fact]
    public void A_waiting_bundle_task_gives_up_when_the_other_tasks_load_fails()
    {
        _f.Initialize();
        // Overwrites the valid art file with three bytes that cannot be read as a bundle, so that
        // its load fails.
        File.WriteAllBytes(Path.Combine(_f.Streaming, "art"), new byte[] { 1, 2, 3 });
        var held = new HeldScheduler();
        AssetBundle.WorkScheduler = held;
        int called = 0;

        // art's file load is started by ui's bundle task; art's own task waits frame by frame for it.
        M.LoadAssetAsync("ui", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        M.LoadAssetAsync("art", new[] { "note" }, AssetType.TextAsset, (_, _) => called++, null, null);
        // Run removes the entry it executes, so calling it twice with 0 runs the first two held
        // reads in order.
        held.Run(0);
        held.Run(0);
        // A task that went on waiting for art would keep its queue entry, so the limit of 200
        // frames turns an endless wait into a failed test.
        _f.StepUntil(() => M.m_LoadRequests.Count == 0, 200);
        Assert.Equal(0, called);
        Assert.Empty(M.m_AssetBundleLoadingList);
    }

    [Fact]
    public void A_bundle_in_the_hot_update_folder_wins_over_the_package_copy()
    {
        // Only solo gets a hot-update copy. The choice is made per bundle, so ui still resolves to
        // the package folder.
        _f.Bundle("solo", BundleFixture.Standard("updated"), _f.HotUpdate);
        _f.Initialize();
        Assert.Equal(Path.Combine(_f.HotUpdate, "solo"), M.GetAssetFullPath("solo"));
        Assert.Equal(Path.Combine(_f.Streaming, "ui"), M.GetAssetFullPath("ui"));
        var note = (TextAsset)M.LoadAsset("solo", new[] { "note" }, AssetType.TextAsset)![0]!;
        Assert.Equal("updated", note.Text);
    }

    [Fact]
    public void The_hot_update_folder_follows_a_new_app_name_or_data_folder()
    {
        _f.Bundle("solo", BundleFixture.Standard("updated"), _f.HotUpdate);
        Assert.Equal(Path.Combine(_f.HotUpdate, "solo"), M.GetAssetFullPath("solo"));

        // Another app name: its own (empty) hot-update folder, so the package copy.
        AssetBundleManager.AppNameSource = () => "OtherApp";
        Assert.Equal(Path.Combine(_f.Streaming, "solo"), M.GetAssetFullPath("solo"));
        var other = Path.Combine(_f.Data, "otherapp");
        _f.Bundle("solo", BundleFixture.Standard("other"), other);
        Assert.Equal(Path.Combine(other, "solo"), M.GetAssetFullPath("solo"));

        // Another data folder holding nothing yet.
        var data = Path.Combine(_f.Root, "data2");
        // Both hot-update copies of solo lie under the old data folder; resolving to the package
        // copy proves that neither path was kept from before.
        Application.Configure(_f.Package, data);
        Assert.Equal(Path.Combine(_f.Streaming, "solo"), M.GetAssetFullPath("solo"));
    }

    [Fact]
    public void An_asynchronous_load_also_takes_the_hot_update_copy()
    {
        // The asynchronous path chooses the file on its worker; it must choose the same one as the synchronous path.
        _f.Bundle("solo", BundleFixture.Standard("updated"), _f.HotUpdate);
        _f.Initialize();
        EngineObject?[]? got = null;
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (o, _) => got = o, null, null);
        _f.StepUntil(() => got != null, 200);
        Assert.Equal("updated", Assert.IsType<TextAsset>(got![0]).Text);
        Assert.Equal(Path.Combine(_f.HotUpdate, "solo"), M.m_LoadedAssetBundles["solo"].m_AssetBundle.Path);
    }

    [Fact]
    public void A_thorough_unload_destroys_loaded_objects_that_are_still_referenced()
    {
        _f.Initialize();
        var template = (ObjectTemplate)M.LoadAsset("ui", new[] { "Panel" }, AssetType.Template)![0]!;
        // art was loaded with ui at 1 and this serve makes it 2. The first unload of ui takes one
        // of those and the last line of the three takes the other, so both bundles reach 0
        // exactly.
        var sprite = M.LoadAsset("art", new[] { "Icon" }, AssetType.Sprite)![0]!;
        var panel = ObjectInstantiator.Instantiate(template);
        M.UnloadAssetBundle("ui", true);
        M.UnloadAssetBundle("ui", true);
        M.UnloadAssetBundle("art", true);
        Assert.True(template.IsDestroyed);
        Assert.True(sprite.IsDestroyed);
        Assert.Equal("null", sprite.ToString());
        Assert.False(EngineObject.IsAlive(sprite));

        // Objects made from a destroyed template live on; using the template again is refused, not a crash.
        Assert.False(panel.IsDestroyed);
        Assert.Throws<ArgumentException>(() => ObjectInstantiator.Instantiate(template));
        _f.World.RunFrames(3);
    }

    [Fact]
    public void A_bundle_unloaded_while_its_file_loads_is_deferred_and_kept_when_it_gains_a_reference()
    {
        _f.Initialize();
        bool served = false;
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (o, _) => served = o[0] is { IsDestroyed: false }, null, null);
        // Overtakes the pending asynchronous load and leaves the count at 2. The two unloads use
        // that up, but the name is still in the loading list, so removal is put off instead of
        // happening under the running task.
        M.LoadAsset("solo", new[] { "note" }, AssetType.TextAsset);
        M.UnloadAssetBundle("solo", false);
        M.UnloadAssetBundle("solo", true);
        var deferred = Assert.Single(M.m_AssetBundleUnloadingList).Value;
        // The flag comes from the second call, the one that used up the count, not from the first,
        // which passed false.
        Assert.True(deferred.unloadNow);
        Assert.True(_f.IsLoaded("solo"));

        // When the load ends, its task and the serve add references again, so the deferred entry
        // is dropped and the bundle stays.
        _f.Settle();
        _f.World.RunFrames(2);
        Assert.True(served);
        Assert.Empty(M.m_AssetBundleUnloadingList);
        Assert.True(_f.IsLoaded("solo"));
        Assert.False(M.m_LoadedAssetBundles["solo"].m_AssetBundle.IsDestroyed);
    }

    [Fact]
    public void A_second_deferred_unload_of_a_name_makes_the_waiting_one_thorough()
    {
        _f.Initialize();
        EngineObject? delivered = null;
        M.LoadAssetAsync("solo", new[] { "note" }, AssetType.TextAsset, (o, _) => delivered = o[0], null, null);
        var note = M.LoadAsset("solo", new[] { "note" }, AssetType.TextAsset)![0]!;
        M.UnloadAssetBundle("solo", false);
        M.UnloadAssetBundle("solo", false);
        // The second unload has already deferred the removal with false. This third one must not
        // add another entry; it only raises the waiting entry's flag to true.
        M.UnloadAssetBundle("solo", true);
        var deferred = Assert.Single(M.m_AssetBundleUnloadingList).Value;
        Assert.True(deferred.unloadNow);

        // Released once more than it was taken: it goes once its load ends, thoroughly, without a crash.
        _f.Settle();
        _f.World.RunFrames(2);
        Assert.False(_f.IsLoaded("solo"));
        Assert.True(note.IsDestroyed);
        Assert.Empty(M.m_AssetBundleUnloadingList);
        Assert.Null(AssetBundle.FindLoaded("solo"));
        // Whether the pending request still received its asset is left open; the test checks only
        // that the bundle and its objects are gone.
        _ = delivered;
    }

    [Fact]
    public void Clear_unloads_every_bundle_with_its_objects()
    {
        _f.Initialize();
        var note = M.LoadAsset("ui", new[] { "note" }, AssetType.TextAsset)![0]!;
        // Clear pays no heed to counts: ui stands at 2 and art at 1, and both go, along with the
        // manifest's bundle.
        M.Clear();
        Assert.True(note.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }
}

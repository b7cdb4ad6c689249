/*
 * Writes small bundles to a temporary folder and checks how AssetBundle finds, shares and unloads
 * their assets, and what it answers for damaged or missing files. Loaded bundles and the log event
 * are static, so the constructor subscribes to the log and Dispose undoes both for the next test.
 * Asynchronous requests are driven by stepping a world through TestFiles.StepUntil. Failures show
 * up as null results together with messages collected in _warnings.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Logging;
using Rookery.Engine.Rendering;

namespace Rookery.Engine.Tests.Assets;

public class AssetBundleTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("bundles").FullName;
    /// <summary>
    /// OnLog puts errors here as well as warnings, so an assert that the list is empty rules out
    /// both.
    /// </summary>
    private readonly List<string> _warnings = new();

    public AssetBundleTests()
    {
        Log.MessageReceived += OnLog;
    }

    /// <summary>
    /// Unsubscribing first keeps teardown messages out of the list. The bundles go, with their
    /// loaded objects, before the world and the folder that holds their files.
    /// </summary>
    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private void OnLog(string message, string stack, LogType type)
    {
        if (type is LogType.Warning or LogType.Error)
        {
            _warnings.Add(message);
        }
    }

    /// <summary>
    /// Texture and sprite share the name Icon and are told apart by kind; the sprite and the
    /// material both refer to the texture by that name. Each call writes the file again, so a test
    /// that loads one file repeatedly keeps the returned path.
    /// </summary>
    private string UiBundle() => TestFiles.WriteBundle(
        _folder,
        "ui",
        new BundleSource("Icon", AssetKind.Texture, TestFiles.Png(8, 4)),
        TestFiles.Text("Icon", """{"texture":"Icon","rect":[2,0,4,4],"border":[1,1,1,1],"pivot":[0,1]}""", AssetKind.Sprite),
        TestFiles.Text("readme", "hello"),
        new BundleSource("beep", AssetKind.Audio, TestFiles.Wav(0.5)),
        TestFiles.Text("Grey", """{"shader":"UI/Grey","properties":{"_Rate":0.25,"_MainColor":"#FF000080","_MainTex":{"asset":"Icon"}}}""", AssetKind.Material));

    [Fact]
    public void Named_assets_load_by_type_ignoring_case_and_answer_the_same_object_twice()
    {
        var bundle = AssetBundle.LoadFromFile(UiBundle())!;
        var sprite = Assert.IsType<Sprite>(bundle.LoadAsset("icon", AssetType.Sprite));
        Assert.Equal(new RectF(2, 0, 4, 4), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        Assert.Equal(8, Assert.IsType<Texture2D>(bundle.LoadAsset("Icon", AssetType.Texture2D)).Width);
        // A third spelling still answers the sprite loaded above, so the bundle shares loaded
        // objects regardless of case.
        Assert.Same(sprite, bundle.LoadAsset("ICON", AssetType.Sprite));
        Assert.Equal("hello", Assert.IsType<TextAsset>(bundle.LoadAsset("readme", AssetType.TextAsset)).Text);
        Assert.Equal(0.5, Assert.IsType<AudioClip>(bundle.LoadAsset("beep", AssetType.AudioClip)).Length, 3);
        var material = Assert.IsType<Material>(bundle.LoadAsset("Grey", AssetType.Material));
        Assert.Equal("UI/Grey", material.Shader.Name);
        Assert.Equal(0.25f, material.GetFloat("_Rate"));
        // Hex alpha 80 is 128 / 255 = 0.502, which equals 0.5 once rounded to two decimals.
        Assert.Equal(0.5f, material.GetColor("_MainColor").A, 2);
        Assert.NotNull(material.GetTexture("_MainTex"));

        // Any type answers the first asset of the name: the texture sorts before its sprite.
        Assert.IsType<Texture2D>(bundle.LoadAsset("Icon", AssetType.Object));
    }

    /// <summary>
    /// Three ways to miss: readme exists but is text, missing matches no entry even for the widest
    /// type, and beep is audio asked for as text.
    /// </summary>
    [Theory]
    [InlineData("readme", "Sprite")]
    [InlineData("missing", "Object")]
    [InlineData("beep", "TextAsset")]
    public void An_asset_of_another_type_or_name_is_absent(string name, string type)
    {
        var bundle = AssetBundle.LoadFromFile(UiBundle())!;
        Assert.Null(bundle.LoadAsset(name, AssetType.FromName(type)!));
    }

    [Fact]
    public void Loading_all_assets_answers_each_entry_and_filters_by_type()
    {
        var bundle = AssetBundle.LoadFromFile(UiBundle())!;
        // The two Icon entries count separately: texture, sprite, text, audio and material make
        // five.
        Assert.Equal(5, bundle.LoadAllAssets().Length);
        Assert.Single(bundle.LoadAllAssets(AssetType.Sprite));
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_loaded_and_frees_the_name()
    {
        var path = UiBundle();
        var bundle = AssetBundle.LoadFromFile(path)!;
        var sprite = bundle.LoadAsset("Icon", AssetType.Sprite)!;
        var texture = (Texture2D)bundle.LoadAsset("Icon", AssetType.Texture2D)!;
        // While the bundle is loaded, a second load of its file gives null and a warning. The same
        // call succeeds at the end of the test, after Unload.
        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(_warnings, w => w.Contains("already loaded"));

        bundle.Unload(true);
        Assert.True(sprite.IsDestroyed);
        Assert.Null(texture.Native);
        Assert.True(bundle.IsDestroyed);
        // An unloaded bundle can still be asked for assets: it answers null and does not throw.
        Assert.Null(bundle.LoadAsset("Icon", AssetType.Sprite));
        Assert.NotNull(AssetBundle.LoadFromFile(path));
    }

    [Fact]
    public void Unloading_without_objects_keeps_them_alive()
    {
        var bundle = AssetBundle.LoadFromFile(UiBundle())!;
        var text = bundle.LoadAsset("readme", AssetType.TextAsset)!;
        bundle.Unload(false);
        Assert.False(text.IsDestroyed);
        // The bundle has left the list of loaded ones although the text taken from it is still
        // alive.
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Asynchronous_loads_finish_on_the_main_thread_in_a_later_frame()
    {
        var request = AssetBundle.LoadFromFileAsync(UiBundle());
        Assert.False(request.IsDone);
        int completedOn = -1;
        // No managed thread has the id -1, so the comparison below also fails if Completed is not
        // raised.
        request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
        TestFiles.StepUntil(_world, () => request.IsDone);
        Assert.Equal(Environment.CurrentManagedThreadId, completedOn);
        var bundle = request.AssetBundle!;

        var one = bundle.LoadAssetAsync("icon", AssetType.Sprite);
        var all = bundle.LoadAllAssetsAsync();
        // Both requests are pending together, yet the sprite from the first must turn up among the
        // results of the second.
        TestFiles.StepUntil(_world, () => one.IsDone && all.IsDone);
        Assert.IsType<Sprite>(one.Asset);
        Assert.Equal(5, all.AllAssets.Length);
        Assert.Contains(one.Asset, all.AllAssets);
    }

    public static TheoryData<string> SpriteLoads => new() { "sync", "async sprite", "async all" };

    [Theory]
    [MemberData(nameof(SpriteLoads))]
    public void Background_loads_decode_the_pixels_of_a_sprite_on_the_worker_and_give_the_same_texture(string how)
    {
        var backend = new Rookery.Engine.Platform.Headless.HeadlessBackend();
        using var world = new World(backend);
        var bundle = AssetBundle.LoadFromFile(TestFiles.WriteBundle(
            _folder,
            "pixels",
            new BundleSource("Icon", AssetKind.Texture, PixelsPng()),
            TestFiles.Text("Icon", """{"texture":"Icon","rect":[1,0,2,2]}""", AssetKind.Sprite)))!;
        Sprite sprite;
        if (how == "sync")
        {
            sprite = Assert.IsType<Sprite>(bundle.LoadAsset("Icon", AssetType.Sprite));
        }
        else
        {
            // Both kinds of request expose AllAssets, so one line can pick the sprite. Loading
            // everything also returns the texture, hence the filter by type.
            var request = how == "async sprite" ? bundle.LoadAssetAsync("Icon", AssetType.Sprite) : bundle.LoadAllAssetsAsync();
            TestFiles.StepUntil(world, () => request.IsDone);
            sprite = Assert.Single(request.AllAssets.OfType<Sprite>());
        }

        var texture = Assert.IsType<Rookery.Engine.Platform.Headless.HeadlessTexture>(sprite.Texture);
        // The texture holds all 3 by 2 pixels; the sprite's 2 by 2 rectangle selects a part of it
        // without cropping the data.
        Assert.Equal(PngPixels(), texture.Pixels);
        Assert.Equal(new RectF(1, 0, 2, 2), sprite.Rect);
        Assert.Same(texture, ((Texture2D)bundle.LoadAsset("Icon", AssetType.Texture2D)!).Native);

        // Only the synchronous path leaves decoding the PNG to the main thread's backend.
        Assert.Equal(how == "sync" ? 1 : 0, backend.HeadlessGraphics.PngDecodes);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// Six RGBA pixels, all different: pixel 0 is (0, 255, 0, 100) and pixel 5 is (200, 105, 35,
    /// 105). Values stay within a byte, and the varying alpha would expose a decoder that drops or
    /// premultiplies it.
    /// </summary>
    private static byte[] PngPixels() => Enumerable.Range(0, 3 * 2).SelectMany(i => new[] { (byte)(i * 40), (byte)(255 - (i * 30)), (byte)(i * 7), (byte)(100 + i) }).ToArray();

    private static byte[] PixelsPng() => Rookery.Engine.Platform.Headless.PngImage.Encode(3, 2, PngPixels());

    /// <summary>
    /// The truncated case keeps the first 60 bytes of a bundle whose single asset is 100 characters
    /// long.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "not a bundle at all"u8.ToArray() },
        { "truncated", BundleFile.Write("x", new[] { TestFiles.Text("a", new string('a', 100)) })[..60] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void Bad_files_load_as_nothing_with_a_warning_naming_the_file(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        Assert.Null(AssetBundle.LoadFromFile(path));
        var request = AssetBundle.LoadFromFileAsync(path);
        TestFiles.StepUntil(_world, () => request.IsDone);
        Assert.Null(request.AssetBundle);
        // One warning from the synchronous load and one from the asynchronous load, each with the
        // full path.
        Assert.Equal(2, _warnings.Count(w => w.Contains(path)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_missing_file_loads_as_nothing()
    {
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(_folder, "nope")));
        Assert.Contains(_warnings, w => w.Contains("nope"));
    }

    [Fact]
    public void A_corrupt_asset_is_absent_and_the_rest_of_the_bundle_still_loads()
    {
        var path = TestFiles.WriteBundle(_folder, "c", TestFiles.Text("a", "fine"), TestFiles.Text("b", "{ broken", AssetKind.Sprite), TestFiles.Text("z", "zzz"));
        var bytes = File.ReadAllBytes(path);
        // Flipping the lowest bit of the last byte damages z, the last entry. Entry b is stored
        // intact but its JSON is broken, so the test covers both damaged bytes and unusable
        // content.
        bytes[^1] ^= 1;
        File.WriteAllBytes(path, bytes);
        var bundle = AssetBundle.LoadFromFile(path)!;
        Assert.Null(bundle.LoadAsset("z", AssetType.Object));
        Assert.Null(bundle.LoadAsset("b", AssetType.Sprite));
        // Asked for after the two failures, to show that they do not spoil the bundle for its
        // sound entry.
        Assert.NotNull(bundle.LoadAsset("a", AssetType.Object));
        Assert.Contains(_warnings, w => w.Contains("'c'") && w.Contains("'z'"));

        var all = bundle.LoadAllAssets();
        // Entries that fail are left out of the array and not returned as nulls; the asynchronous
        // load below must agree.
        Assert.Equal("a", Assert.Single(all).Name);

        var async = bundle.LoadAllAssetsAsync();
        TestFiles.StepUntil(_world, () => async.IsDone);
        Assert.Single(async.AllAssets);
    }
}

/*
 * Builds small game folders into asset bundles and loads the results back through the engine, to
 * check names, dependencies, contents and build errors. Put writes source files below Source,
 * BundleBuilder.BuildAll compiles the assets folder into Out, and AssetBundle then reads the
 * output files. SampleGame supplies a set of three linked bundles, with a deliberate name clash
 * that tests needing a good build must remove first. Loaded bundles are process-wide state, so
 * Dispose unloads them after each test.
 */
using Rookery.Engine.Platform.Headless;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Rendering;
using Rookery.Tools.Build;
using Rookery.Tools.Bundles;

namespace Rookery.Tools.Tests.Bundles;

public class BundleBuilderTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("bundlebuild").FullName;

    public void Dispose()
    {
        // Tests reuse bundle names such as art, so a bundle left loaded here would still be there
        // for the next test. Unloading also comes before the files it was read from are deleted.
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_root, true);
    }

    private string Source => Path.Combine(_root, "game");

    /// <summary>
    /// No test creates this folder; the build has to.
    /// </summary>
    private string Out => Path.Combine(_root, "out");

    private void Put(string relative, string text) => Put(relative, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders, so a test can name a file at any depth. Paths are relative
    /// to the game folder, hence the leading assets/ or lua/.
    /// </summary>
    private void Put(string relative, byte[] bytes)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// Makes bundles where ui refers to art and fx, and fx refers to art. It also writes both
    /// assets/Art and assets/art, which fold to one bundle name, so the build refuses this set
    /// until assets/art is deleted.
    /// </summary>
    private void SampleGame()
    {
        Put("assets/Art/icons.png", Png(8, 8));
        // The side file cuts the picture into two named sprites, so sword and shield become asset
        // names and icons does not. The picture bg.png has no side file and gives one sprite under
        // its own name.
        Put("assets/Art/icons.png.json", """{"sprites":[{"name":"sword","rect":[0,0,4,4],"border":[1,1,1,1]},{"name":"shield","rect":[4,4,4,4]}]}""");
        Put("assets/Art/bg.png", Png(2, 2));
        Put("assets/art/readme.txt", "art");
        Put("assets/fx/Glow.mat.json", """{"shader":"UI/Grey","properties":{"_MainTex":{"asset":"bg","bundle":"art"},"_Rate":0.5}}""");
        Put("assets/ui/Shop.prefab.json", """{"objects":[{"name":"Shop","components":[{"type":"SoundSource"},{"type":"Image","settings":{"Sprite":{"asset":"sword","bundle":"art"}}}],"children":[]}]}""");
        // Spells the bundle FX although the folder is fx. The manifest is expected to list fx, so
        // references are matched without regard to case.
        Put("assets/ui/Hud.prefab.json", """{"objects":[{"name":"Hud","components":[{"type":"Image","settings":{"Material":{"asset":"Glow","bundle":"FX"}}}]}]}""");
        Put("assets/ui/strings.json", """{"hello":"你好"}""");
    }

    [Fact]
    public void Two_folders_folding_to_one_lower_case_name_are_refused()
    {
        SampleGame();
        var e = Assert.Throws<InvalidDataException>(() => BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out));
        Assert.Contains("lower-cased", e.Message);
    }

    [Fact]
    public void Rebuilding_unchanged_inputs_gives_identical_bytes_and_the_manifest_holds_full_dependency_lists()
    {
        SampleGame();
        // Removes the clashing folder, then puts its text file under Art, so that the art bundle
        // still holds a text asset beside its pictures.
        Directory.Delete(Path.Combine(Source, "assets/art"), true);
        Put("assets/Art/readme.txt", "art");
        BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out);
        var first = Directory.GetFiles(Out).Order().ToDictionary(Path.GetFileName, File.ReadAllBytes);
        // Goes to a fresh folder, so equal bytes cannot be leftovers of the first build.
        BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out + "2");
        var second = Directory.GetFiles(Out + "2").Order().ToDictionary(Path.GetFileName, File.ReadAllBytes);
        // Ordinal order puts the capital S first. StreamingAssets is the bundle that holds the
        // manifest; the manifest itself lists only the other three.
        Assert.Equal(new[] { "StreamingAssets", "art", "fx", "ui" }, first.Keys.Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in first)
        {
            Assert.Equal(bytes, second[name]);
        }

        using var world = new World();
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!;
        var manifest = (AssetBundleManifest)manifestBundle.LoadAsset(AssetBundleManifest.AssetName, AssetType.BundleManifest)!;
        Assert.Equal(new[] { "art", "fx", "ui" }, manifest.GetAllAssetBundles());
        Assert.Equal(new[] { "art", "fx" }, manifest.GetDirectDependencies("ui"));
        // The ui bundle reaches art twice, directly through Shop and again through the Glow
        // material in fx, yet art is listed once.
        Assert.Equal(new[] { "art", "fx" }, manifest.GetAllDependencies("ui"));
        Assert.Equal(new[] { "art" }, manifest.GetAllDependencies("fx"));
        Assert.Empty(manifest.GetAllDependencies("art"));

        var art = AssetBundle.LoadFromFile(Path.Combine(Out, "art"))!;
        var sword = Assert.IsType<Sprite>(art.LoadAsset("sword", AssetType.Sprite));
        Assert.Equal(new RectF(0, 0, 4, 4), sword.Rect);
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), sword.Border);
        Assert.NotNull(art.LoadAsset("bg", AssetType.Sprite));
        // A picture cut into named sprites cannot be loaded as a sprite under its file name.
        Assert.Null(art.LoadAsset("icons", AssetType.Sprite));
        var fx = AssetBundle.LoadFromFile(Path.Combine(Out, "fx"))!;
        // The texture lives in the art bundle, which is already loaded above, so this follows a
        // reference from one bundle into another.
        Assert.NotNull(((Material)fx.LoadAsset("Glow", AssetType.Material)!).GetTexture("_MainTex"));
        var ui = AssetBundle.LoadFromFile(Path.Combine(Out, "ui"))!;
        // The non-ASCII text shows that UTF-8 survives the build and the load unchanged.
        Assert.Equal("""{"hello":"你好"}""", ((TextAsset)ui.LoadAsset("strings", AssetType.TextAsset)!).Text);
    }

    [Fact]
    public void An_indirect_dependency_enters_the_full_list()
    {
        // Makes the chain a to b to c. The references sit under a top-level key, r, so a builder
        // that looked only into component settings would miss them.
        Put("assets/a/A.prefab.json", """{"objects":[{"name":"A"}],"r":{"asset":"B","bundle":"b"}}""");
        Put("assets/b/B.prefab.json", """{"objects":[{"name":"B"}],"r":{"asset":"c","bundle":"c"}}""");
        Put("assets/c/c.txt", "c");
        BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out);
        using var world = new World();
        var manifest = (AssetBundleManifest)AssetBundle.LoadFromFile(Path.Combine(Out, "StreamingAssets"))!.LoadAsset(AssetBundleManifest.AssetName, AssetType.BundleManifest)!;
        Assert.Equal(new[] { "b" }, manifest.GetDirectDependencies("a"));
        // Nothing in a names c; it can get into this list only by following b.
        Assert.Equal(new[] { "b", "c" }, manifest.GetAllDependencies("a"));
    }

    /// <summary>
    /// Each row gives a file to add, its text and a piece of the expected message. The rows lean on
    /// the b bundle that the test writes first, with a prefab B and a text asset b. In the first
    /// mesh row two positions allow only the indices 0 and 1, so 2 is refused.
    /// </summary>
    public static TheoryData<string, string, string> BadSources() => new()
    {
        { "assets/a/A.prefab.json", """{"objects":[{"name":"A"}],"r":{"asset":"x","bundle":"nowhere"}}""", "no assets/ folder makes" },
        { "assets/a/A.prefab.json", """{"objects":[{"name":"A"}],"r":{"asset":"missing","bundle":"b"}}""", "does not hold" },
        { "assets/a/A.prefab.json", """{"objects":[{"name":"A"}],"r":{"asset":"B","bundle":"b"}}""", "cycle" },
        { "assets/a/A.prefab.json", """{"objects":[{"name":"A"},{"name":"A2"}]}""", "exactly one root" },
        { "assets/a/pic.png", "not a png", "not a PNG" },
        { "assets/lua/x.txt", "x", "cannot name a bundle" },
        { "assets/b/b.txt", "clash with b.json", "two Text assets" },
        { "assets/a/Bad.mesh.json", """{"positions":[[0,0,0],[1,0,0]],"triangles":[0,1,2]}""", "index 2 outside" },
        { "assets/a/Bad.mesh.json", """{"positions":[[0,0]],"triangles":[]}""", "expected 3 numbers" },
        { "assets/a/Bad.frag", "void main() {}", "#version" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Bad_sources_fail_the_build_naming_the_problem(string file, string text, string problem)
    {
        // For the cycle row B points back at A, closing the loop a to b to a. In the other rows B
        // refers to nothing, so the row's own file is the only thing wrong.
        Put("assets/b/B.prefab.json", problem == "cycle" ? """{"objects":[{"name":"B"}],"r":{"asset":"A","bundle":"a"}}""" : """{"objects":[{"name":"B"}]}""");

        // Needed by the b.txt row: both files lose their extension and would become a text asset
        // named b.
        Put("assets/b/b.json", "{}");
        Put(file, text);
        var e = Assert.Throws<InvalidDataException>(() => BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out));
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void The_package_build_writes_bundles_and_lists_them_in_files_txt()
    {
        SampleGame();
        Directory.Delete(Path.Combine(Source, "assets/art"), true);
        // The package build takes the whole game folder, scripts included, not just its assets.
        Put("lua/Main.lua", "function Main() end");
        var package = Path.Combine(_root, "package");
        PackageBuilder.Build(Source, package);
        var streaming = Path.Combine(package, "StreamingAssets");
        Assert.True(File.Exists(Path.Combine(streaming, "StreamingAssets")));
        // Each line has fields parted by a bar, with the file name first; only the name is checked
        // here.
        var listed = File.ReadAllLines(Path.Combine(streaming, "files.txt")).Select(l => l.Split('|')[0]).ToList();
        foreach (var name in new[] { "StreamingAssets", "art", "fx", "ui" })
        {
            Assert.Contains(name, listed);
        }
    }

    /// <summary>
    /// Four bytes a pixel, all zero: an 8 by 8 picture takes 256. The tests use only the size and
    /// the name.
    /// </summary>
    private static byte[] Png(int width, int height) => PngImage.Encode(width, height, new byte[width * height * 4]);


    [Fact]
    public void Meshes_are_compiled_to_their_binary_form_and_shaders_load_by_name_for_the_materials_naming_them()
    {
        // Four corners and six indices, hence the two triangles expected at the end.
        const string meshSource = """{"positions":[[0,0,0],[1,0,0],[0,1,0],[0,0,1]],"uvs":[[0,1],[1,1],[0,0],[1,0]],"triangles":[0,2,1, 0,1,3]}""";
        const string fragment = "#version 330\nin vec2 fragTexCoord;\nout vec4 finalColor;\nuniform float _Glow;\nvoid main() { finalColor = vec4(_Glow); }\n";
        Put("assets/props/Tent.mesh.json", meshSource);
        Put("assets/props/Glow.frag", fragment);
        Put("assets/props/Glow.vert", "#version 330\nvoid main() {}\n");
        Put("assets/props/TentSkin.mat.json", """{"shader":"Glow","properties":{"_Glow":0.75}}""");
        BundleBuilder.BuildAll(Path.Combine(Source, "assets"), Out);

        using var world = new World();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(Out, "props"))!;
        // The material loads before its shader was asked for: it loads the shader of its bundle itself.
        var material = (Material)bundle.LoadAsset("TentSkin", AssetType.Material)!;
        Assert.Equal("Glow", material.Shader.Name);
        Assert.Equal(fragment, material.Shader.FragmentSource);
        Assert.StartsWith("#version 330", material.Shader.VertexSource);
        Assert.Equal(0.75f, material.GetFloat("_Glow"));
        // The same object, not an equal one: loading the shader by name must return the one the
        // material already brought in.
        Assert.Same(material.Shader, ((ShaderAsset)bundle.LoadAsset("Glow", AssetType.Shader)!).Shader);

        var built = (Mesh)bundle.LoadAsset("Tent", AssetType.Mesh)!;
        // Parses the same JSON at run time as the yardstick, so the compiled form must match
        // whatever FromJson makes of the positions, texture coordinates and indices.
        var source = Mesh.FromJson("Tent", Encoding.UTF8.GetBytes(meshSource));
        Assert.Equal(source.Positions, built.Positions);
        Assert.Equal(source.Uvs, built.Uvs);
        Assert.Equal(source.Indices, built.Indices);
        Assert.Equal(2, built.TriangleCount);
    }
}

/*
 * Generates the unit art as a skeleton source with loose part pictures, compiles it and checks
 * that the binary skeleton, the packed page and the atlas fit together. The compiler is first
 * called directly, once on a whole source and once with a part missing. After that it runs inside
 * a full package build, where the results are read back from the units bundle and loaded as the
 * runtime would load them.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Platform.Headless;
using Rookery.Skeleton;
using Rookery.Skeleton.Atlas;
using Rookery.Skeleton.Graphics;
using Rookery.Skeleton.Serialization;
using Rookery.Tools.Art;
using Rookery.Tools.Build;

namespace Rookery.Tools.Tests.Build;

public sealed class SkeletonAssetCompilerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("skelbuild").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// The art goes into assets/units below the root, so the root itself can serve as a game source
    /// and the folder gives the bundle its name, units.
    /// </summary>
    private string Source()
    {
        var folder = Path.Combine(_root, "assets", "units");
        UnitArtGenerator.Write(folder);
        return folder;
    }

    [Fact]
    public void GeneratedUnitCompilesIntoABinaryThatBindsToItsPackedAtlas()
    {
        var folder = Source();
        var written = SkeletonAssetCompiler.Compile(Path.Combine(folder, "unit.skeleton.json"), Path.Combine(_root, "out"));
        // The order of the returned paths matters: 0 is the binary skeleton, 1 the page picture
        // and 2 the atlas.
        var data = SkeletonBinary.Read(File.ReadAllBytes(written[0]), "unit.skel");
        var atlas = TextureAtlas.Read(File.ReadAllBytes(written[2]));
        data.BindAtlas(atlas);
        var page = PngImage.Load(written[1])!;
        Assert.Equal((atlas.Pages[0].Width, atlas.Pages[0].Height), (page.Width, page.Height));
        // One region is expected for each part picture, so none may be dropped or merged while
        // packing.
        Assert.Equal(Directory.GetFiles(Path.Combine(folder, "unit.parts"), "*.png").Length, atlas.Regions.Count());
        Assert.Equal(["attack", "hurt", "idle", "victory"], data.Animations.Select(a => a.Name).Order());
        Assert.Equal(9, data.Bones.Count);
        // The binary and the source are the same skeleton.
        Assert.Equal(SkeletonBinary.Write(SkeletonJson.Read(File.ReadAllBytes(Path.Combine(folder, "unit.skeleton.json")), "unit")), File.ReadAllBytes(written[0]));
        // A region's kept pixels are the part's pixels.
        var head = atlas.FindRegion("knight_head")!;
        var part = PngImage.Load(Path.Combine(folder, "unit.parts", "knight_head.png"))!;
        // The offset leads from the kept rectangle back into the full part picture. With X 10,
        // OffsetX 3 and Width 20, for example, page column 20 must show the same pixel as part
        // column 13. The middle is sampled on both axes.
        Assert.Equal(part.GetPixel(head.OffsetX + head.Width / 2, head.OffsetY + head.Height / 2), page.GetPixel(head.X + head.Width / 2, head.Y + head.Height / 2));
    }

    [Fact]
    public void MissingPartFailsNamingTheSourceAndTheRegion()
    {
        var folder = Source();
        // The skeleton still names this part, so the gap shows only when its attachments are
        // matched with the packed regions.
        File.Delete(Path.Combine(folder, "unit.parts", "goblin_weapon.png"));
        var e = Assert.Throws<InvalidDataException>(() => SkeletonAssetCompiler.Compile(Path.Combine(folder, "unit.skeleton.json"), Path.Combine(_root, "out")));
        Assert.Contains("unit.skeleton.json", e.Message);
        Assert.Contains("no region 'goblin_weapon'", e.Message);
    }

    [Fact]
    public void PackageBuildPutsTheCompiledSkeletonInItsBundleAndLeavesTheSourceAlone()
    {
        var folder = Source();
        // The listings are sorted because the file system promises no order. They compare names,
        // so a compiled file left beside the source would show up as an extra entry.
        var before = Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order().ToArray();
        var package = Path.Combine(_root, "pkg");
        PackageBuilder.Build(_root, package);
        Assert.Equal(before, Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order().ToArray());
        var bundle = BundleFile.Read(File.ReadAllBytes(Path.Combine(package, "StreamingAssets", "units")));
        // Name and kind are compared together since "unit" occurs twice in the bundle: as the
        // binary skeleton, stored as Text, and as the page texture.
        var names = bundle.Entries.Select(e => (e.Name, e.Kind)).ToList();
        Assert.Contains(("unit", AssetKind.Text), names);
        Assert.Contains(("unit_atlas", AssetKind.Text), names);
        Assert.Contains(("unit", AssetKind.Texture), names);
        Assert.DoesNotContain(names, n => n.Name.Contains("knight_"));
        // Picking by name alone could return the texture here, so the kind is needed; "unit_atlas"
        // below is looked up by name only.
        var skel = bundle.ReadAsset(bundle.Entries.First(e => e.Name == "unit" && e.Kind == AssetKind.Text)).ToArray();
        var atlas = bundle.ReadAsset(bundle.Entries.First(e => e.Name == "unit_atlas")).ToArray();
        var data = SkeletonAssets.Load(new TextAsset("unit", skel), new TextAsset("unit_atlas", atlas));
        Assert.NotNull(data.FindAnimation("victory"));
    }
}

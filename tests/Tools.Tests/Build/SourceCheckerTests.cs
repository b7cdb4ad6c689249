/*
 * Feeds PackageBuilder game sources with mistakes in them and checks the exact errors it reports,
 * including the object path, component, field and line. GoodGame writes a source that builds, and
 * a test then spoils or adds a file, so the reported errors come from that change alone. Errors
 * are gathered over the whole source and thrown together in one BuildFailedException, and a failed
 * build must leave the package folder as it was. The last tests cover what must still build: an
 * unknown layer name, the sample game and the test packages.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Platform.Headless;
using Rookery.Tools.Build;

namespace Rookery.Tools.Tests.Build;

public sealed class SourceCheckerTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("sourcecheck").FullName;

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_root, true);
    }

    private string Source => Path.Combine(_root, "game");

    /// <summary>
    /// The package lies one level below out, so a test can list out and see whether a build left
    /// anything beside the package.
    /// </summary>
    private string Package => Path.Combine(_root, "out", "game");

    private void Put(string relative, string text)
    {
        var path = Path.Combine(Source, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Call this first: Put overwrites, so a later Put to scenes/start.scene.json replaces the good
    /// scene instead of adding a second one.
    /// </summary>
    private void GoodGame()
    {
        Put("settings/AppSetting.json", """{"appName": "Checked"}""");
        Put("lua/Main.lua", "function Main() print('hello') end\n");
        Put("scenes/start.scene.json", """
            {"objects": [{"name": "UICanvas", "layer": "UI", "components": [{"type": "RectTransform"}, {"type": "Canvas"}],
              "children": [{"name": "Panel", "components": [{"type": "Image", "settings": {"Color": "#202020FF"}}]}]}]}
            """);
    }

    /// <summary>
    /// Assert.Throws accepts this exact exception type only, so a crash inside the checker fails
    /// the test instead of passing as a build error.
    /// </summary>
    private BuildFailedException BuildFails() => Assert.Throws<BuildFailedException>(() => PackageBuilder.Build(Source, Package));

    /// <summary>
    /// The compiler fills in the path of this source file, so callers must leave the argument out.
    /// Going three folders up from tests/Tools.Tests/Build gives the repository root, which works
    /// only while the sources still lie where they were compiled.
    /// </summary>
    private static string Repo([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));

    [Fact]
    public void A_misspelt_type_and_field_fail_the_build_with_both_errors_named_and_leave_the_old_package_as_it_was()
    {
        GoodGame();
        PackageBuilder.Build(Source, Package);
        var before = File.ReadAllText(Path.Combine(Package, "StreamingAssets", "files.txt"));

        // This script change is valid. It is there to show that good edits do not reach the
        // package either when another file fails.
        Put("lua/Main.lua", "function Main() print('changed') end\n");
        Put("scenes/start.scene.json", """
            {"objects": [{"name": "UICanvas", "components": [{"type": "Imag"}],
              "children": [{"name": "Panel", "components": [{"type": "Image", "settings": {"Colr": "#202020FF"}}]}]}]}
            """);
        var e = BuildFails();

        var file = SourceChecker.DisplayPath(Path.Combine(Source, "scenes", "start.scene.json"));
        // The parent's bad type does not stop the check of its children, so both errors come out
        // of one build, the parent's first.
        Assert.Equal(2, e.Errors.Count);
        Assert.Equal($"{file}: object 'UICanvas', field 'type': component type 'Imag' does not exist (did you mean 'Image'?)", e.Errors[0].ToString());
        Assert.Equal($"{file}: object 'UICanvas/Panel', component 'Image', field 'Colr': no settable field or property 'Colr' on Image (did you mean 'Color'?)", e.Errors[1].ToString());

        // Nothing of the failed build is left: the old package is whole and no staging folder stays beside it.
        Assert.Equal(before, File.ReadAllText(Path.Combine(Package, "StreamingAssets", "files.txt")));
        Assert.Contains("print('hello')", File.ReadAllText(Path.Combine(Package, "StreamingAssets", "lua", "Main.lua")));
        Assert.Equal(["game"], Directory.GetFileSystemEntries(Path.GetDirectoryName(Package)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_first_build_that_fails_writes_no_package()
    {
        GoodGame();
        // The single end closes the if, which leaves the function open at the end of the file: one
        // mistake and one error.
        Put("lua/game/title.lua", "local M = {}\nfunction M.show()\n  if x then\nend\nreturn M\n");
        var e = BuildFails();
        // Passes whether out was never created or was created and left empty.
        Assert.False(Directory.Exists(Path.GetDirectoryName(Package)) && Directory.EnumerateFileSystemEntries(Path.GetDirectoryName(Package)!).Any());
        Assert.Single(e.Errors);
    }

    [Fact]
    public void A_lua_syntax_error_names_the_file_and_line_and_every_broken_file_is_listed()
    {
        GoodGame();
        Put("lua/game/title.lua", "local M = {}\nfunction M.show()\n  if x then\n    print(1)\nend\nreturn M\n");
        Put("lua/game/shop.lua", "local t = { 1, 2\nreturn t\n");
        // A byte order mark followed by a #! line must be accepted, so this file may not appear
        // among the errors.
        Put("lua/game/fine.lua", "\uFEFF#!/usr/bin/env luajit\nreturn 1\n");
        var e = BuildFails();

        var shop = SourceChecker.DisplayPath(Path.Combine(Source, "lua", "game", "shop.lua"));
        var title = SourceChecker.DisplayPath(Path.Combine(Source, "lua", "game", "title.lua"));
        // Assert.Collection also checks the count and the order: shop comes before title although
        // title was written first.
        Assert.Collection(
            e.Errors,
            x => Assert.Equal($"{shop}:2: '}}' expected (to close '{{' at line 1) near 'return'", x.ToString()),
            x => Assert.Equal($"{title}:7: 'end' expected (to close 'function' at line 2) near '<eof>'", x.ToString()));
    }

    /// <summary>
    /// The reference rows depend on the scene built by the test that uses them: Root holds the
    /// component under test, Root/Label has an Image and Root/Empty has no components. That is why
    /// "Root/Labl" can be answered with a suggestion and "Root/Empty" fails for want of a Graphic.
    /// </summary>
    public static TheoryData<string, string, string> BadValues() => new()
    {
        // component type, settings, how the error begins
        { "Image", """{"Color": "#12"}""", "'#12' is not a colour (#RRGGBB or #RRGGBBAA)" },
        { "Image", """{"Color": [1, 0]}""", "expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1), found an array" },
        { "Image", """{"Color": ["1", 0, 0]}""", "expected a colour" },
        { "Image", """{"RaycastTarget": "yes"}""", "expected true or false, found the text \"yes\"" },
        { "RectTransform", """{"AnchorMin": [0.5]}""", "expected an array of 2 numbers, found an array" },
        { "RectTransform", """{"SizeDelta": "100x40"}""", "expected an array of 2 numbers, found the text \"100x40\"" },
        { "RichText", """{"FontSize": "big"}""", "expected a number for Single, found the text \"big\"" },
        { "RichText", """{"Alignment": "MiddleCentre"}""", "'MiddleCentre' is not a TextAnchor (one of UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight) (did you mean 'MiddleCenter'?)" },
        { "Button", """{"TargetGraphic": {"ref": "Root/Labl"}}""", "reference 'Root/Labl' does not name an object of this file (did you mean 'Root/Label'?)" },
        { "Button", """{"TargetGraphic": {"ref": "Root/Label", "component": "Imge"}}""", "reference 'Root/Label' has no Imge component (did you mean 'Image'?)" },
        { "Button", """{"TargetGraphic": {"ref": "Root", "component": "Button"}}""", "reference 'Root': its Button component is not a Graphic" },
        { "Button", """{"TargetGraphic": {"ref": "Root/Empty"}}""", "reference 'Root/Empty' has no Graphic component" },
        { "Button", """{"TargetGraphic": "Root/Label"}""", "a Graphic is set by a reference {\"ref\": \"Root/Child\"} with an optional \"component\", found the text \"Root/Label\"" },
        { "Image", """{"Sprite": {"asset": "board"}}""", "a scene file cannot name bundle assets" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_value_of_the_wrong_kind_names_its_object_component_and_field(string type, string settings, string message)
    {
        GoodGame();
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay as text.
        Put("scenes/start.scene.json", $$"""
            {"objects": [{"name": "Root", "components": [{"type": "{{type}}", "settings": {{settings}}}],
              "children": [{"name": "Label", "components": [{"type": "Image"}]}, {"name": "Empty"}]}]}
            """);
        var error = Assert.Single(BuildFails().Errors);
        Assert.Equal("Root", error.ObjectPath);
        Assert.Equal(type, error.Component);
        // The first quoted word of the settings is the field name: {"Color": "#12"} split at the
        // quotes gives Color at index 1. A new row therefore has to put the field at fault first.
        Assert.Equal(settings.Split('"')[1], error.Field);
        // Only the beginning is compared, which lets a row such as "expected a colour" give just
        // the start of a longer message.
        Assert.StartsWith(message, error.Message);
    }

    /// <summary>
    /// Each object here is named Root, because the test expects that object path for all rows.
    /// Messages are compared whole, unlike those of BadValues.
    /// </summary>
    public static TheoryData<string, string, string> BadKeys() => new()
    {
        // the object's JSON, the key at fault, what the error says
        { """{"name": "Root", "posiiton": [1, 2]}""", "posiiton", "unknown key (did you mean 'position'?)" },
        { """{"name": "Root", "position": [1]}""", "position", "expected [x, y] or [x, y, z], found an array" },
        { """{"name": "Root", "active": "no"}""", "active", "expected true or false, found the text \"no\"" },
        { """{"name": "Root", "layer": 40}""", "layer", "layers are numbered 0 to 31, found 40" },
        { """{"name": "Root", "components": [{"type": "Image", "setings": {}}]}""", "setings", "unknown key (did you mean 'settings'?)" },
        { """{"name": "Root", "components": [{"settings": {}}]}""", "type", "a component needs a \"type\": its class name" },
        { """{"name": "Root", "components": [{"type": "Image", "enabled": 1}]}""", "enabled", "expected true or false, found the number 1" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_misspelt_or_malformed_key_of_an_object_or_component_is_an_error(string obj, string field, string message)
    {
        GoodGame();
        Put("scenes/start.scene.json", $$"""{"objects": [{{obj}}]}""");
        var error = Assert.Single(BuildFails().Errors);
        // For a component without a type the field is still reported as "type", the key that is
        // wanted, though it does not occur in the JSON.
        Assert.Equal(("Root", field, message), (error.ObjectPath, error.Field, error.Message));
    }

    [Fact]
    public void A_scene_that_does_not_parse_is_reported_at_its_line()
    {
        GoodGame();
        // The stray brace after "components": [ stands on the third line of the text, and error
        // lines count from 1.
        Put("scenes/start.scene.json", "{\"objects\": [\n  {\"name\": \"Root\",\n  \"components\": [}\n]}");
        var error = Assert.Single(BuildFails().Errors);
        Assert.Equal(3, error.Line);
        Assert.StartsWith("does not parse: ", error.Message);
    }

    [Fact]
    public void Prefab_asset_references_are_checked_against_the_bundles_with_their_kind()
    {
        GoodGame();
        Put("assets/art/notes.txt", "not a picture");
        // A 2 by 2 picture with 4 bytes a pixel takes 16 bytes. It becomes the sprite "board" of
        // bundle art, while notes.txt becomes a Text in the same bundle.
        File.WriteAllBytes(Path.Combine(Source, "assets", "art", "board.png"), PngImage.Encode(2, 2, new byte[16]));
        // Hud itself holds a correct reference and must give no error. Each child breaks one
        // thing: A the asset name, B the kind, C the bundle name, and D leaves the bundle out, so
        // the asset is sought in the prefab's own bundle, ui, named after its folder.
        Put("assets/ui/Hud.prefab.json", """
            {"objects": [{"name": "Hud", "components": [{"type": "Image", "settings": {"Sprite": {"asset": "board", "bundle": "art"}}}],
              "children": [
                {"name": "A", "components": [{"type": "Image", "settings": {"Sprite": {"asset": "bord", "bundle": "art"}}}]},
                {"name": "B", "components": [{"type": "Image", "settings": {"Sprite": {"asset": "notes", "bundle": "art"}}}]},
                {"name": "C", "components": [{"type": "Image", "settings": {"Sprite": {"asset": "board", "bundle": "arts"}}}]},
                {"name": "D", "components": [{"type": "Image", "settings": {"Sprite": {"asset": "board"}}}]}]}]}
            """);
        var errors = BuildFails().Errors;
        // The errors are expected in the order of the children in the file, and the missing entry
        // for Hud shows that the good reference passed.
        Assert.Equal(
            [
                ("Hud/A", "bundle 'art' holds no asset 'bord' (did you mean 'board'?)"),
                ("Hud/B", "asset 'notes' of bundle 'art' is a Text, not a Sprite"),
                ("Hud/C", "asset 'board' names bundle 'arts', which no assets/ folder makes (did you mean 'art'?)"),
                ("Hud/D", "bundle 'ui' holds no asset 'board'"),
            ],
            errors.Select(x => (x.ObjectPath, x.Message)));
        Assert.All(errors, x => Assert.Equal(("Image", "Sprite"), (x.Component, x.Field)));
        Assert.All(errors, x => Assert.EndsWith(Path.Combine("assets", "ui", "Hud.prefab.json"), x.File));
    }

    [Fact]
    public void An_unknown_layer_name_only_warns_since_a_script_may_define_it()
    {
        GoodGame();
        // A name differs from a number here: layer 40 is an error in BadKeys because it is out of
        // range, while an unknown name lets the build go through.
        Put("scenes/start.scene.json", """{"objects": [{"name": "Root", "layer": "Hud"}]}""");
        PackageBuilder.Build(Source, Package);
        Assert.True(File.Exists(Path.Combine(Package, "Scenes", "start.scene.json")));
    }

    public static TheoryData<string> ShippedSources()
    {
        var data = new TheoryData<string> { "samples/autochess" };
        // A folder added under tests/packages becomes a case by itself. Sorting by ordinal keeps
        // the cases in the same order on each machine.
        foreach (var folder in Directory.GetDirectories(Path.Combine(Repo(), "tests", "packages")).Order(StringComparer.Ordinal))
        {
            data.Add("tests/packages/" + Path.GetFileName(folder));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedSources))]
    public void The_sample_game_and_the_test_packages_build_clean(string source)
    {
        // The source is read from the repository but the package goes to the temporary folder. A
        // reported error would throw here, so reaching the next line already means the source
        // passed.
        PackageBuilder.Build(Path.Combine(Repo(), source), Package);
        Assert.True(File.Exists(Path.Combine(Package, "StreamingAssets", "files.txt")));
    }
}

/*
 * Covers building scene objects from two sources: parsed templates stored in bundles, and live
 * objects that are cloned. The Holder component carries the fields under test and records in Awake
 * what was already set. In both cases references to objects inside the source must point into the
 * new copy, while assets and outside objects stay shared. Each test gets its own world and folder,
 * and the bundles loaded for it are unloaded afterwards.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Rendering;
using Rookery.Engine.Scenes;

namespace Rookery.Engine.Tests.Assets;

public class ObjectInstantiatorTests : IDisposable
{
    /// <summary>
    /// References are paths starting at the template's root, so "Panel/Button" is the child; adding
    /// a component name selects that component instead of the object. The parent refers to the
    /// child and the child back to the parent, so references can be resolved only once the whole
    /// tree exists. The icon names the bundle "Art", while the file is written as "art", so the
    /// lookup must ignore case.
    /// </summary>
    private const string Panel = """
        { "objects": [ { "name": "Panel", "position": [1, 2, 0], "components": [
            { "type": "Holder", "settings": { "number": 7, "label": "hi", "target": {"ref": "Panel/Button"},
              "icon": {"asset": "Icon", "bundle": "Art"}, "items": [{"ref": "Panel/Button"}, {"ref": "Panel"}] } } ],
          "children": [ { "name": "Button", "components": [ { "type": "Holder", "settings": { "peer": {"ref": "Panel", "component": "Holder"} } } ] } ] } ] }
        """;

    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("templates").FullName;

    /// <summary>
    /// Templates name components by text; without this registration the type "Holder" could not be
    /// found when one is built.
    /// </summary>
    public ObjectInstantiatorTests() => ComponentTypes.Register(typeof(Holder).Assembly);

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Loads the art bundle next to the template's own, because the icon is looked up among the
    /// loaded bundles when the template is instantiated.
    /// </summary>
    private ObjectTemplate LoadPanel()
    {
        AssetBundle.LoadFromFile(TestFiles.WriteBundle(_folder, "art", new BundleSource("Icon", AssetKind.Texture, TestFiles.Png(4, 4)), TestFiles.Text("Icon", """{"texture":"Icon"}""", AssetKind.Sprite)));
        var ui = AssetBundle.LoadFromFile(TestFiles.WriteBundle(_folder, "ui", TestFiles.Text("Panel", Panel, AssetKind.Template)))!;
        return Assert.IsType<ObjectTemplate>(ui.LoadAsset("panel", AssetType.Template));
    }

    [Fact]
    public void A_template_builds_new_objects_with_references_inside_the_copy_and_assets_from_other_bundles()
    {
        var template = LoadPanel();
        var parent = new SceneObject("UICanvas");
        var a = ObjectInstantiator.Instantiate(template, parent);
        var b = ObjectInstantiator.Instantiate(template, parent);

        Assert.Equal("Panel(Clone)", a.Name);
        Assert.Same(parent, a.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), a.Transform.LocalPosition);
        var h = a.GetComponent<Holder>()!;
        var button = a.FindChild("Button")!;
        Assert.Equal(7, h.number);
        Assert.Same(button, h.target);
        // The list keeps the template's order, with the second reference pointing at the new root
        // itself.
        Assert.Equal(new[] { button, a }, h.items);
        Assert.Same(h, button.GetComponent<Holder>()!.peer);
        Assert.IsType<Sprite>(h.icon);
        // Awake recorded these two values, so they show that settings and references were complete
        // before the component woke, not merely by the time Instantiate returned.
        Assert.True(h.IconAtAwake);
        Assert.Same(button, h.TargetAtAwake);

        // The second copy is its own: fresh identities, its own references, the same shared asset.
        var h2 = b.GetComponent<Holder>()!;
        Assert.NotEqual(a.InstanceId, b.InstanceId);
        Assert.Same(b.FindChild("Button"), h2.target);
        // Assets are not copied: both panels hold the one sprite the bundle loaded.
        Assert.Same(h.icon, h2.icon);
    }

    [Fact]
    public void A_missing_asset_leaves_the_field_empty()
    {
        // Only "ui" is loaded here, so the icon's bundle is absent. That must cost just the one
        // field: the object is still built and its inner reference still resolves.
        var ui = AssetBundle.LoadFromFile(TestFiles.WriteBundle(_folder, "ui", TestFiles.Text("Panel", Panel, AssetKind.Template)))!;
        var copy = ObjectInstantiator.Instantiate((ObjectTemplate)ui.LoadAsset("Panel", AssetType.Template)!);
        Assert.Null(copy.GetComponent<Holder>()!.icon);
        Assert.NotNull(copy.GetComponent<Holder>()!.target);
    }

    [Fact]
    public void A_clone_of_a_live_object_remaps_inner_references_and_keeps_outer_ones()
    {
        var outside = new SceneObject("Outside");
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.SetParent(root);
        child.SetActive(false);
        root.Transform.LocalPosition = new System.Numerics.Vector3(5, 0, 0);
        var h = root.AddComponent<Holder>();
        var ch = child.AddComponent<Holder>();
        h.number = 3;
        h.label = "x";
        h.target = child;
        h.peer = ch;
        // Mixes an inner and an outer object in one list, so remapping has to be decided per
        // element and not per field.
        h.items.AddRange(new[] { child, outside });
        h.slots = new SceneObject?[] { root, null };
        h.callback = () => { };
        h.Enabled = false;
        ch.target = outside;

        var parent = new SceneObject("Parent");
        var copy = ObjectInstantiator.Instantiate(root, parent);
        var c = copy.GetComponent<Holder>()!;
        var copiedChild = copy.FindChild("Child")!;
        Assert.Equal("Root(Clone)", copy.Name);
        Assert.Same(parent, copy.Parent);
        Assert.Equal(new System.Numerics.Vector3(5, 0, 0), copy.Transform.LocalPosition);
        // The child's inactive state and the component's disabled state must be carried over, as a
        // copy starting from defaults would have both switched on.
        Assert.False(copiedChild.ActiveSelf);
        Assert.False(c.Enabled);
        Assert.Equal((3, "x"), (c.number, c.label));
        Assert.Same(copiedChild, c.target);
        Assert.Same(copiedChild.GetComponent<Holder>(), c.peer);
        Assert.Equal(new[] { copiedChild, outside }, c.items);
        // The copy needs a list of its own; with a shared one, adding an item to the copy would
        // change the source as well.
        Assert.NotSame(h.items, c.items);
        // The array holds the root itself, which maps to the copy, and a null, which must stay
        // null in its place.
        Assert.Equal(new SceneObject?[] { copy, null }, c.slots);
        // Delegates are not carried over: the source has a callback set and the copy ends up with
        // none.
        Assert.Null(c.callback);
        Assert.Same(outside, copiedChild.GetComponent<Holder>()!.target);

        // The original is untouched.
        Assert.Same(child, h.target);
        Assert.Equal("Root", root.Name);
    }

    [Fact]
    public void Destroyed_or_foreign_objects_cannot_be_instantiated()
    {
        var gone = new SceneObject("Gone");
        EngineObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentException>(() => ObjectInstantiator.Instantiate((EngineObject)gone));
        // A text asset is alive but is neither a scene object nor a template, so it is refused
        // with the same exception type as the destroyed object.
        Assert.Throws<ArgumentException>(() => ObjectInstantiator.Instantiate(new TextAsset("t", Array.Empty<byte>())));
    }

    [Fact]
    public void A_template_whose_setting_is_wrong_builds_nothing()
    {
        // Parsing accepts this text; the fault shows only on instantiation, when "many" has to
        // become the integer field number.
        var bad = ObjectTemplate.Parse("Bad", """{"objects":[{"name":"Bad","components":[{"type":"Holder","settings":{"icon":{"asset":"Icon"},"number":"many"}}]}]}""", "test");
        int before = _world.Roots.Count;
        Assert.Throws<SceneLoadException>(() => ObjectInstantiator.Instantiate(bad));
        // The half-built object must be removed when the exception leaves, so the world has as
        // many roots as before.
        Assert.Equal(before, _world.Roots.Count);

        // Activation is balanced again: a later object wakes at once.
        var later = new SceneObject("Later").AddComponent<Holder>();
        Assert.Null(later.TargetAtAwake);
        Assert.True(later.IsActiveAndEnabled);
    }
}

/*
 * Checks that objects carrying one of five audio components outlive a scene load while a plain
 * object does not, and that loading their scene again leaves no duplicates. The constructor
 * registers the component types and two inline scenes before a test loads either; the tests then
 * load, step the world and look up live root objects by name.
 */
using Rookery.Engine;
using Rookery.Runtime.Fx;

namespace Rookery.Runtime.Tests.Fx;

public sealed class SoundMarkerTests : IDisposable
{
    private const string Battle = """
        { "objects": [
          { "name": "Bgm", "components": [ { "type": "BgAudio" } ] },
          { "name": "SkillSfx", "components": [ { "type": "SkillAudio" } ] },
          { "name": "Words", "components": [ { "type": "SkillWordsAudio" } ] },
          { "name": "Talk", "components": [ { "type": "DialogueAudio" } ] },
          { "name": "Click", "components": [ { "type": "UIAudio" } ] },
          { "name": "Board", "components": [] }
        ] }
        """;

    /// <summary>
    /// Board is left out because it has no component and serves as the object that must not
    /// survive.
    /// </summary>
    private static readonly string[] Markers = { "Bgm", "SkillSfx", "Words", "Talk", "Click" };
    private readonly World _world = new();

    public SoundMarkerTests()
    {
        // The scene text names components by type name, so their assembly has to be registered
        // before a scene is loaded.
        Rookery.Engine.Scenes.ComponentTypes.Register(typeof(BgAudio).Assembly);
        _world.Scenes.AddBuiltIn("battle", Battle);
        _world.Scenes.AddBuiltIn("menu", """{ "objects": [ { "name": "Menu", "components": [] } ] }""");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Destroyed objects are filtered out, so a root that is still listed after its destruction
    /// does not count as a copy.
    /// </summary>
    private List<SceneObject> Named(string name) => _world.Roots.Where(r => r.Name == name && !r.IsDestroyed).ToList();

    [Fact]
    public void Sound_objects_survive_a_scene_load_and_other_objects_do_not()
    {
        Assert.True(_world.Scenes.LoadNow("battle"));
        _world.Step(0.02f);
        Assert.True(_world.Scenes.LoadNow("menu"));
        _world.Step(0.02f);
        foreach (var name in Markers)
        {
            Assert.Single(Named(name));
        }

        Assert.Empty(Named("Board"));
    }

    [Fact]
    public void Loading_the_same_scene_again_keeps_the_surviving_copies_only()
    {
        Assert.True(_world.Scenes.LoadNow("battle"));
        _world.Step(0.02f);
        var first = Markers.ToDictionary(n => n, n => Named(n).Single());

        for (int round = 0; round < 2; round++)
        {
            Assert.True(_world.Scenes.LoadNow("battle"));
            _world.Step(0.02f);
            // The second step gives surplus copies from the reload time to go before the count.
            _world.Step(0.02f);
            foreach (var name in Markers)
            {
                // Compares identity and not just the name: the object from the first load must
                // remain, and the newly loaded copy must be the one that goes.
                Assert.Same(first[name], Named(name).Single());
            }

            Assert.Single(Named("Board"));
        }
    }
}

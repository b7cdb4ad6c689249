/*
 * Checks how JSON scene files become live objects. The loading tests write small scenes into a
 * temporary folder of their own, load them by bare name through the world's scene loader or
 * SceneManager, and look at the result with SceneObject.Find. The constructor makes this possible
 * by registering the component types and adding the folder to the loader's list, while error
 * messages gather in _errors through a static log event that Dispose has to release.
 */
using Rookery.Engine;
using Rookery.Engine.Logging;
using Rookery.Engine.Scenes;

namespace Rookery.Engine.Tests.Scenes;

public class SceneLoadingTests : IDisposable
{
    private readonly World _world = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("scenes").FullName;
    private readonly List<string> _errors = new();

    public SceneLoadingTests()
    {
        // The list is static and outlives the instance xUnit builds for each test, so names left
        // by an earlier test could satisfy a check here.
        Probe.Woken.Clear();
        ComponentTypes.Register(typeof(Probe).Assembly);
        _world.Scenes.Folders.Add(_folder);
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: a handler left on it would keep this instance alive and go on
        // collecting errors from later tests.
        Log.MessageReceived -= OnLog;
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Only errors are kept, so the check for a single error is not upset by messages of other log
    /// types.
    /// </summary>
    private void OnLog(string message, string stack, LogType type)
    {
        if (type == LogType.Error)
        {
            _errors.Add(message);
        }
    }

    private void Write(string name, string json) => File.WriteAllText(Path.Combine(_folder, name + ".scene.json"), json);

    /// <summary>
    /// StartPanel refers to Other, which stands later in the file, so references can only be filled
    /// in once the objects exist. The two components name the same type, once by short name and
    /// once by full name.
    /// </summary>
    private const string Menu = """
        { "objects": [
          { "name": "UICanvas", "children": [
              { "name": "StartPanel", "position": [1, 2, 3], "components": [
                  { "type": "Probe", "settings": {
                      "Count": 3, "Speed": 1.5, "Title": "标题", "Size": [10, 20], "Tint": "#FF000080",
                      "Tags": ["a", "b"], "m_Private": 7,
                      "Target": { "ref": "Other" }, "Other": { "ref": "Other", "component": "Probe" } } } ] } ] },
          { "name": "Other", "layer": "UI", "components": [ { "type": "Rookery.Engine.Tests.Scenes.Probe" } ] }
        ] }
        """;

    [Fact]
    public void SceneFileBuildsObjectsWithSettingsAndReferences()
    {
        Write("menu", Menu);
        Assert.True(_world.Scenes.LoadNow("menu"));
        var panel = SceneObject.Find("UICanvas/StartPanel")!;
        var p = panel.GetComponent<Probe>()!;
        var other = SceneObject.Find("Other")!;
        Assert.Equal((3, 1.5f, "标题"), (p.Count, p.Speed, p.Title));
        Assert.Equal(new System.Numerics.Vector2(10, 20), p.Size);
        Assert.Equal(1f, p.Tint.R);
        // The colour's last two digits are alpha: hex 80 is 128, and 128 / 255 is about 0.502,
        // hence the comparison to three decimals.
        Assert.Equal(128 / 255f, p.Tint.A, 3);
        Assert.Equal(new[] { "a", "b" }, p.Tags);
        // The setting m_Private names a private field, so this proves that settings reach
        // non-public fields too.
        Assert.Equal(7, p.Private);
        Assert.Same(other, p.Target);
        Assert.Same(other.GetComponent<Probe>(), p.Other);
        Assert.Equal(5, other.Layer);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), panel.Transform.LocalPosition);
        // Settings, references included, are in place before any component wakes.
        Assert.Contains("StartPanel->Other", Probe.Woken);
        Assert.Equal("menu", SceneManager.ActiveScene);
    }

    [Fact]
    public void ParsedObjectNamesAndComponentTypesAreSharedStringsBetweenFiles()
    {
        var first = SceneFile.Parse(Menu, "first", "first");
        var second = SceneFile.Parse(Menu, "second", "second");
        var (a, b) = (first.Objects[0].Children[0], second.Objects[0].Children[0]);
        Assert.Equal(("StartPanel", "Probe"), (a.Name, a.Components[0].Type));
        // Same compares references, not text: two parses that each made their own "StartPanel"
        // would be equal yet fail here.
        Assert.Same(a.Name, b.Name);
        Assert.Same(a.Components[0].Type, b.Components[0].Type);
    }

    [Fact]
    public void LoadingReplacesObjectsExceptThoseKeptAcrossLoads()
    {
        Write("one", """{ "objects": [ { "name": "Keep", "keepAcrossSceneLoads": true }, { "name": "Drop" } ] }""");
        Write("two", """{ "objects": [ { "name": "New" } ] }""");
        _world.Scenes.LoadNow("one");
        var keep = SceneObject.Find("Keep");
        // The reference is taken before the second load, because the test needs the old object
        // itself to ask whether it was destroyed.
        var drop = SceneObject.Find("Drop");
        _world.Scenes.LoadNow("two");
        Assert.Same(keep, SceneObject.Find("Keep"));
        Assert.True(drop!.IsDestroyed);
        Assert.NotNull(SceneObject.Find("New"));
    }

    [Fact]
    public void LoadRequestedDuringAFrameHappensAtItsEnd()
    {
        Write("one", """{ "objects": [ { "name": "A" } ] }""");
        Write("two", """{ "objects": [ { "name": "B" } ] }""");
        _world.Scenes.LoadNow("one");
        // The loader is created after scene "one" and is not marked to be kept, so the load it
        // requests destroys it as well. That is what the last assertion checks.
        var h = new SceneObject("loader").AddComponent<LoadOnUpdate>();
        h.Scene = "two";
        _world.Step(0.02f);
        Assert.Null(SceneObject.Find("A"));
        Assert.NotNull(SceneObject.Find("B"));
        Assert.True(h.IsDestroyed);
    }

    private sealed class LoadOnUpdate : Behaviour
    {
        public string Scene = "";
        protected internal override void Update() => SceneManager.LoadScene(Scene);
    }

    [Fact]
    public void BackgroundLoadHoldsUntilActivationIsAllowed()
    {
        Write("start", """{ "objects": [ { "name": "GameManager" } ] }""");
        var op = SceneManager.LoadSceneAsync("start");
        op.AllowSceneActivation = false;
        // Waits for the background parse to finish, so the five frames below test the hold on
        // activation and not the speed of parsing.
        op.ParsingForTests().GetAwaiter().GetResult();
        for (int i = 0; i < 5; i++)
        {
            _world.Step(0.02f);
        }

        // With parsing done but activation held, progress rests at 0.9; it reaches 1 only in the
        // frame that activates the scene.
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("GameManager"));
        op.AllowSceneActivation = true;
        _world.Step(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.NotNull(SceneObject.Find("GameManager"));
    }

    /// <summary>
    /// Each row pairs a scene text with fragments the error must contain. An object inside another
    /// is named by its path, as in Root/Kid, so the message leads to the right place in the file.
    /// </summary>
    public static TheoryData<string, string[]> BadScenes => new()
    {
        { "{ \"objects\": [ { \"name\": ", new[] { "bad.scene.json", "does not parse" } },
        { """{ "objects": [ { "name": "Root", "children": [ { "name": "Kid", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""", new[] { "bad.scene.json", "Root/Kid", "'type'", "NoSuchThing" } },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "settings": { "Target": { "ref": "Nowhere" } } } ] } ] }""", new[] { "bad.scene.json", "'Root'", "'Target'", "Nowhere" } },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "settings": { "Nope": 1 } } ] } ] }""", new[] { "'Root'", "'Nope'" } },
        { """{ "objects": [ { "name": "Root", "components": [ { "type": "Probe", "settings": { "Count": "three" } } ] } ] }""", new[] { "'Root'", "'Count'" } },
        { """{ "objects": [ { "name": "Root", "layer": "NoLayer" } ] }""", new[] { "'Root'", "'layer'" } },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void BadSceneFailsTheLoadNamingFileObjectAndFieldAndKeepsTheCurrentScene(string json, string[] mentions)
    {
        Write("good", """{ "objects": [ { "name": "Current" } ] }""");
        Write("bad", json);
        _world.Scenes.LoadNow("good");
        Assert.False(_world.Scenes.LoadNow("bad"));
        // Single demands exactly one error, which also shows that loading "good" logged none.
        var error = Assert.Single(_errors);
        foreach (var m in mentions)
        {
            Assert.Contains(m, error);
        }

        Assert.NotNull(SceneObject.Find("Current"));
        // The rows that parse have an object named Root, so finding none means that a failed load
        // leaves nothing half built behind.
        Assert.Null(SceneObject.Find("Root"));
        _world.Step(0.02f); // still running
    }
}

/*
 * Runs Animator components inside a World and checks what reaches the scene: transforms, graphics,
 * materials, active switches, component properties and event methods. The playback tests build a
 * small object tree, give the animator a one-state controller, advance a known number of frames
 * and compare the result with the curve at that time. Build supplies the shared tree, with
 * Receiver and OtherReceiver as the components whose methods the clip's events name. The last test
 * calls only the JSON readers and checks their errors.
 */
using System.Numerics;
using System.Text;
using Rookery.Animation.Assets;
using Rookery.Animation.Clips;
using Rookery.Animation.Components;
using Rookery.Animation.Control;
using Rookery.Engine;
using Rookery.Engine.Rendering;
using Rookery.Engine.UI;

namespace Rookery.Animation.Tests.Components;

public sealed class AnimatorTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test sees the objects of
    /// another; Dispose then ends that world.
    /// </summary>
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// An empty path means the animator's own object, "Body" its child. Keys marked "constant" hold
    /// their value until the next key, so the scale stays 1 up to 0.5 s and then jumps to 2. Two
    /// events share 0.5 s, one with a string argument and one without.
    /// </summary>
    private const string ClipJson = """
        {
          "length": 1, "wrap": "loop",
          "curves": [
            { "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 100]] },
            { "path": "Body", "component": "Transform", "property": "localScale.y", "keys": [[0, 1, "constant"], [0.5, 2]] },
            { "path": "Body", "component": "Image", "property": "color.a", "keys": [[0, 1], [1, 0]] },
            { "path": "Body", "component": "SceneObject", "property": "active", "keys": [[0, 1, "constant"], [0.75, 0]] },
            { "component": "Receiver", "property": "Power", "keys": [[0, 5], [1, 15]] }
          ],
          "events": [ { "time": 0.5, "function": "Hit", "string": "half" }, { "time": 0.5, "function": "Count" } ]
        }
        """;

    /// <summary>
    /// One layer with one state; the lookup knows only the name "run", so the state's clip
    /// reference must match it whatever the clip itself is called.
    /// </summary>
    private static AnimatorController Controller(AnimationClip clip) =>
        AnimationJson.ReadController("c", Encoding.UTF8.GetBytes("""{ "layers": [ { "states": [ { "name": "run", "clip": "run" } ] } ] }"""), n => n == "run" ? clip : null);

    private (SceneObject Root, Animator Animator, Receiver Receiver, SceneObject Body) Build()
    {
        var root = new SceneObject("Unit");
        var body = new SceneObject("Body");
        body.SetParent(root);
        body.AddComponent<Image>();
        var receiver = root.AddComponent<Receiver>();
        // Has a Hit method too, with a different parameter type, so one event has to reach two
        // components.
        var other = root.AddComponent<OtherReceiver>();
        _ = other;
        var animator = root.AddComponent<Animator>();
        // Comes after Body and the receivers exist, because targets are looked up before the first
        // frame and one that is missing stays unbound until Rebind.
        animator.Controller = Controller(AnimationJson.ReadClip("run", Encoding.UTF8.GetBytes(ClipJson)));
        return (root, animator, receiver, body);
    }

    [Fact]
    public void CurvesDriveTransformsGraphicsActiveSwitchesAndComponentProperties()
    {
        var (root, _, receiver, body) = Build();
        // 15 frames of 0.05 s reach 0.75 s: x is 75, alpha 1 - 0.75 = 0.25 and Power 5 + 10 × 0.75
        // = 12.5. It is also the moment at which the active key drops to 0.
        _world.RunFrames(15, 0.05f);

        Assert.Equal(75f, root.Transform.LocalPosition.X, 2);
        Assert.Equal(2f, body.Transform.LocalScale.Y, 3);
        Assert.Equal(0.25f, body.GetComponent<Image>()!.Color.A, 2);
        Assert.False(body.ActiveSelf);
        Assert.Equal(12.5f, receiver.Power, 2);
    }

    [Fact]
    public void RotationsRectanglesAndMaterialFloatsFollowTheirCurves()
    {
        var clip = AnimationJson.ReadClip("run", Encoding.UTF8.GetBytes("""
            {
              "length": 1, "wrap": "clamp",
              "curves": [
                { "component": "Transform", "property": "localEulerAngles.z", "keys": [[0, 0], [1, 90]] },
                { "path": "Panel", "component": "RectTransform", "property": "anchoredPosition.x", "keys": [[0, 0], [1, 40]] },
                { "path": "Panel", "component": "RectTransform", "property": "sizeDelta.y", "keys": [[0, 10], [1, 30]] },
                { "path": "Panel", "component": "Image", "property": "material._Glow", "keys": [[0, 0], [1, 1]] },
                { "path": "Own", "component": "Image", "property": "material._Glow", "keys": [[0, 0], [1, 2]] }
              ]
            }
            """));
        var root = new SceneObject("Unit");
        var panel = new SceneObject("Panel");
        panel.SetParent(root);
        var rect = panel.AddComponent<RectTransform>();
        var image = panel.AddComponent<Image>();
        var own = new SceneObject("Own");
        own.SetParent(root);
        var ownMaterial = new Material(Shader.Default);
        var ownImage = own.AddComponent<Image>();
        ownImage.Material = ownMaterial;
        // Stays on the shared default material and is not animated, so it would show a write that
        // leaked into that material.
        var bystander = new SceneObject("Bystander").AddComponent<Image>();
        root.AddComponent<Animator>().Controller = Controller(clip);
        // Half of the 1 s clip, so each curve is halfway: sizeDelta.y is 10 + 20 × 0.5 = 20, and
        // the two _Glow curves give 0.5 and 1.
        _world.RunFrames(10, 0.05f);

        Assert.Equal(45f, root.Transform.LocalEulerAngles.Z, 1);
        Assert.Equal(20f, rect.AnchoredPosition.X, 2);
        Assert.Equal(20f, rect.SizeDelta.Y, 2);

        // A graphic on the shared default material is given its own copy; one with its own material keeps it.
        Assert.NotSame(Material.DefaultUI, image.Material);
        Assert.Equal(0.5f, image.Material.GetFloat("_Glow"), 2);
        Assert.Equal(0f, Material.DefaultUI.GetFloat("_Glow"));
        Assert.Same(Material.DefaultUI, bystander.Material);
        Assert.Same(ownMaterial, ownImage.Material);
        Assert.Equal(1f, ownMaterial.GetFloat("_Glow"), 2);
    }

    [Fact]
    public void EventsReachEveryComponentWithTheMethodOncePerPass()
    {
        var (root, _, receiver, _) = Build();
        // 2.5 s of a 1 s loop meets the events at 0.5, 1.5 and 2.5, the last on the final frame,
        // hence three of each.
        _world.RunFrames(50, 0.05f);
        Assert.Equal(["half", "half", "half"], receiver.Hits);
        Assert.Equal(3, receiver.Counts);
        Assert.Equal(3, root.GetComponent<OtherReceiver>()!.Hits);
    }

    [Fact]
    public void ADisabledAnimatorHoldsItsPoseAndTheTimeScaleSlowsIt()
    {
        var (root, animator, _, _) = Build();
        // Position is 100 times the clip time. Five frames give 25, the five disabled frames add
        // nothing, four at half scale add 0.1 s for 35, and two unscaled frames add another 0.1 s
        // for 45 although the time scale is 0.
        _world.RunFrames(5, 0.05f);
        animator.Enabled = false;
        _world.RunFrames(5, 0.05f);
        Assert.Equal(25f, root.Transform.LocalPosition.X, 2);
        animator.Enabled = true;
        Time.TimeScale = 0.5f;
        _world.RunFrames(4, 0.05f);
        // TimeScale is static, so it goes back to 1 before the assert; a failure there would
        // otherwise leave it changed for later tests.
        Time.TimeScale = 1f;
        Assert.Equal(35f, root.Transform.LocalPosition.X, 2);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        Time.TimeScale = 0f;
        _world.RunFrames(2, 0.05f);
        Time.TimeScale = 1f;
        Assert.Equal(45f, root.Transform.LocalPosition.X, 2);
    }

    [Fact]
    public void RebindFindsTargetsThatAppearedLater()
    {
        var root = new SceneObject("Unit");
        var animator = root.AddComponent<Animator>();
        var clip = new AnimationClip("run", 1, WrapMode.Loop, [new FloatCurve(new CurveBinding("Late", "Transform", "localPosition.y"), new Rookery.Animation.Curves.AnimationCurve([new Rookery.Animation.Curves.Keyframe(0, 7)]))]);
        // Binds while "Late" does not exist yet. Its curve has a single key, so it gives 7 at any
        // time and the result does not depend on the frame length.
        animator.Controller = Controller(clip);
        var late = new SceneObject("Late");
        late.SetParent(root);
        // The object is in the tree by now, but running frames does not repeat the lookup, so y
        // stays 0 until Rebind.
        _world.RunFrames(2);
        Assert.Equal(0f, late.Transform.LocalPosition.Y);
        animator.Rebind();
        _world.RunFrames(1);
        Assert.Equal(7f, late.Transform.LocalPosition.Y);
    }

    [Fact]
    public void AHandlerThatAddsAComponentDoesNotBreakTheDelivery()
    {
        var (root, _, receiver, _) = Build();
        // Changes the root's component list while the event is still being delivered. Eleven
        // frames reach 0.55 s, just past the event at 0.5 s, so one hit is expected.
        receiver.OnHit = () => root.AddComponent<OtherReceiver>();
        _world.RunFrames(11, 0.05f);
        Assert.Single(receiver.Hits);
        Assert.Equal(1, root.GetComponent<OtherReceiver>()!.Hits);
    }

    [Fact]
    public void ClipAndControllerSourcesThatDoNotReadNameTheAssetAndField()
    {
        // The message has to carry both the asset name and the offending value, so that a broken
        // source can be found from the error alone.
        var e = Assert.Throws<FormatException>(() => AnimationJson.ReadClip("bad", Encoding.UTF8.GetBytes("""{ "length": 1, "wrap": "sideways" }""")));
        Assert.Contains("bad", e.Message);
        Assert.Contains("sideways", e.Message);
        e = Assert.Throws<FormatException>(() => AnimationJson.ReadController("ctl", Encoding.UTF8.GetBytes("""{ "layers": [ { "states": [ { "name": "a", "clip": "nope" } ] } ] }"""), _ => null));
        Assert.Contains("nope", e.Message);
        // A clip without a length is refused; there is no default for it.
        Assert.Throws<FormatException>(() => AnimationJson.ReadClip("nolength", Encoding.UTF8.GetBytes("{}")));
    }
}

/// <summary>
/// Target for curves and events that find their member by name: renaming Power, Hit or Count here
/// breaks the names in ClipJson.
/// </summary>
public sealed class Receiver : Behaviour
{
    public float Power { get; set; }

    public List<string> Hits { get; } = new();

    public int Counts { get; private set; }

    public Action? OnHit { get; set; }

    /// <summary>
    /// Receives the event's string. The hit is recorded before OnHit runs, so it counts whatever
    /// the handler does.
    /// </summary>
    public void Hit(string what)
    {
        Hits.Add(what);
        OnHit?.Invoke();
    }

    public void Count() => Counts++;
}

public sealed class OtherReceiver : Behaviour
{
    public int Hits { get; private set; }

    /// <summary>
    /// Takes the whole event where Receiver.Hit takes its string, which covers the other form of
    /// handler.
    /// </summary>
    public void Hit(AnimationEvent e) => Hits++;
}

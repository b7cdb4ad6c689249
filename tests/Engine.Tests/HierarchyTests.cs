/*
 * Exercises the scene tree of the engine: lookup by name and path, component search, transform
 * composition, reparenting, Euler conversion and layer names. The tests create SceneObject
 * instances without passing them a world, yet the World in _world reports them, so the field has
 * to exist before a test body runs. xUnit builds a new instance of the class for each test and
 * disposes it afterwards, which gives each test its own world.
 */
using System.Numerics;
using Rookery.Engine;

namespace Rookery.Engine.Tests;

public class HierarchyTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void FindByNameAndPathSeesOnlyActiveObjects()
    {
        var canvas = new SceneObject("UICanvas");
        var panel = new SceneObject("StartPanel");
        panel.SetParent(canvas);
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(canvas);
        hidden.SetActive(false);

        Assert.Same(panel, SceneObject.Find("UICanvas/StartPanel"));
        Assert.Same(panel, SceneObject.Find("StartPanel"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Null(SceneObject.Find("UICanvas/Hidden"));
        // A path runs from ancestor to descendant, so the same two names in reverse order find
        // nothing.
        Assert.Null(SceneObject.Find("StartPanel/UICanvas"));
        Assert.Equal("UICanvas/StartPanel", panel.Path);
        // The expected order puts the parent before its child and leaves out the inactive object.
        Assert.Equal(new[] { canvas, panel }, _world.AllActiveObjects());
    }

    [Fact]
    public void ComponentsByTypeAndClassNameIncludingDescendants()
    {
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.SetParent(root);
        var m = child.AddComponent<Marker>();
        Assert.Same(m, root.GetComponentInChildren<Marker>());
        Assert.Null(root.GetComponent<Marker>());
        Assert.Same(m, child.GetComponent("Marker"));
        // A class name also matches a base class of the component, so the Marker is found as a
        // Behaviour.
        Assert.Same(m, child.GetComponent("Behaviour"));
        Assert.Null(child.GetComponent("Nope"));
        Assert.Single(_world.FindComponents<Marker>());
        child.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.Same(m, root.GetComponentInChildren<Marker>(includeInactive: true));
    }

    [Fact]
    public void WorldPlacementComposesThroughParents()
    {
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale applies first, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns
        // 90 degrees about Z to (0,2,0), and moves by (10,0,0) to (10,2,0).
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(2, 2, 2), child.Transform.LossyScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Z, 2);

        // Setting the world position solves backwards for the local one: (10,4,0) less the
        // parent's (10,0,0) is (0,4,0), turned back by 90 degrees it is (4,0,0), and halved it is
        // (2,0,0).
        child.Transform.Position = new Vector3(10, 4, 0);
        AssertNear(new Vector3(2, 0, 0), child.Transform.LocalPosition);
        AssertNear(new Vector3(3, -1, 2), child.Transform.InverseTransformPoint(child.Transform.TransformPoint(new Vector3(3, -1, 2))));
    }

    [Fact]
    public void ReparentingKeepsWorldPlacementWhenAsked()
    {
        var a = new SceneObject("a");
        a.Transform.LocalPosition = new Vector3(5, 5, 0);
        var b = new SceneObject("b");
        b.Transform.LocalPosition = new Vector3(1, 1, 0);
        // Without the second argument the world position stays, so the local one becomes (1,1,0) -
        // (5,5,0) = (-4,-4,0).
        b.SetParent(a);
        AssertNear(new Vector3(1, 1, 0), b.Transform.Position);
        AssertNear(new Vector3(-4, -4, 0), b.Transform.LocalPosition);
        // Object b is already under a, so this call would close a cycle and has to throw.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
    }

    [Theory]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Transform.FromEuler(new Vector3(x, y, z));
        var back = Transform.FromEuler(Transform.ToEuler(q));
        // The angles themselves may differ after the round trip, so rotations are compared. A
        // quaternion and its negation are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{q} vs {back}");
    }

    [Fact]
    public void LayersByName()
    {
        Assert.Equal(5, Layers.NameToLayer("UI"));
        Assert.Equal(-1, Layers.NameToLayer("Nope"));
        Layers.Define(8, "Board");
        Assert.Equal("Board", Layers.LayerToName(8));
        // Layer names are reached through static calls and outlive the test's world, so the added
        // name is cleared here.
        Layers.Reset();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}

using Rookery.Engine;
using Rookery.Physics;

namespace Rookery.Runtime.Tests.Physics;

/// <summary>A test component that writes down the touches its object is told of.</summary>
public sealed class CollisionRecorder : Behaviour, ICollisionHandler
{
    public List<string> Events { get; } = new();

    public List<Collision> Collisions { get; } = new();

    public void OnCollisionEnter(Collision collision)
    {
        Events.Add("enter " + collision.SceneObject!.Name);
        Collisions.Add(collision);
    }

    public void OnCollisionExit(Collision collision) => Events.Add("exit " + collision.SceneObject!.Name);
}

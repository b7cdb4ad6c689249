using Rookery.Engine;
using Rookery.Engine.Assets;

namespace Rookery.Runtime.Fx;

/// <summary>
/// Marks its sound object to survive scene loads. Loading the same scene again would bring a second copy: the
/// one already surviving stays (and keeps playing), and the new one of the same name and marker type is silenced
/// and destroyed before its first frame.
/// </summary>
public abstract class SoundMarker : Behaviour
{
    /// <summary>True when this copy gave way to one already surviving.</summary>
    public bool GaveWay { get; private set; }

    /// <summary>Keeps the object across scene loads, or removes it when a surviving twin exists.</summary>
    protected void KeepOrGiveWay()
    {
        var root = SceneObject;
        while (root.Parent != null)
        {
            root = root.Parent;
        }

        foreach (var other in SceneObject.World.Roots)
        {
            if (!ReferenceEquals(other, root) && other.SurvivesSceneLoad && !other.IsDestroyed && other.Name == root.Name
                && other.GetComponentsInChildren<SoundMarker>(true).Exists(m => m.GetType() == GetType() && m.SceneObject.Name == SceneObject.Name && !m.GaveWay))
            {
                GaveWay = true;
                foreach (var source in root.GetComponentsInChildren<SoundSource>(true))
                {
                    source.Stop();
                }

                EngineObject.Destroy(root);
                return;
            }
        }

        SceneObject.KeepAcrossSceneLoads();
    }
}

using Rookery.Engine;

namespace Rookery.Runtime.UI;

/// <summary>Makes its UI canvas outlive scene loads.</summary>
public sealed class TopCanvas : Behaviour
{
    /// <inheritdoc />
    protected override void Awake() => SceneObject.KeepAcrossSceneLoads();
}

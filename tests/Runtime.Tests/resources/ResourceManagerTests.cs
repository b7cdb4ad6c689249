using Rookery.Engine;
using Rookery.Runtime.Resources;

namespace Rookery.Runtime.Tests.Resources;

public class ResourceManagerTests : IDisposable
{
    private readonly World _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void ClearOfABootStoppedBeforeTheManifestDoesNothing()
    {
        // The boot can stop before the update ends (consent declined, app closed): tearing down must not fail.
        var resources = new SceneObject("GameManager").AddComponent<ResourceManager>();
        resources.Clear();
        Assert.Null(resources.BundleManager);
        EngineObject.DestroyImmediate(resources.SceneObject);
    }
}

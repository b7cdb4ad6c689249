/*
 * Runs a small set of JSON animation and particle sources through BundleBuilder into a bundle,
 * loads that bundle in a world and plays the result for half a second. The sources refer to one
 * another by asset name: the prefab names the controller and the effect, the controller names the
 * clips and the effect names the texture. A second test replaces one of these sources with a bad
 * one and expects the build to fail.
 */
using System.Text;
using Rookery.Animation.Assets;
using Rookery.Animation.Clips;
using Rookery.Animation.Components;
using Rookery.Animation.Control;
using Rookery.Engine;
using Rookery.Engine.Assets;
using Rookery.Engine.Platform.Headless;
using Rookery.Particles.Assets;
using Rookery.Particles.Components;
using Rookery.Tools.Bundles;

namespace Rookery.Tools.Tests.Build;

/// <summary>Clips, controllers and particle effects go from JSON sources through the builder into bundles and back.</summary>
public sealed class AnimationSourcesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("animbuild").FullName;

    /// <summary>
    /// The animation and particle asset kinds have to be registered before a build or a load meets
    /// them. xUnit makes a new instance for each case, so these calls repeat within one process.
    /// </summary>
    public AnimationSourcesTests()
    {
        AnimationAssets.Register();
        ParticleAssets.Register();
    }

    /// <summary>
    /// Loaded bundles are held statically and outlive this instance, so they are unloaded here
    /// before the next case builds and loads its own fx bundle.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        Directory.Delete(_root, true);
    }

    private void Put(string relative, string text)
    {
        var path = Path.Combine(_root, "assets", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private void Sources()
    {
        // Writing an empty file first creates the fx folder, which the next line needs; that line
        // then replaces the content with a real 2 by 2 picture of 4 bytes a pixel, 16 in all.
        Put("fx/spark.png", "");
        File.WriteAllBytes(Path.Combine(_root, "assets/fx/spark.png"), PngImage.Encode(2, 2, new byte[16]));
        Put("fx/swing.anim.json", """{ "length": 0.5, "wrap": "clamp", "curves": [ { "component": "Transform", "property": "localPosition.x", "keys": [[0, 0], [0.5, 5]] } ], "events": [ { "time": 0.25, "function": "Hit", "string": "x" } ] }""");
        Put("fx/idle.anim.json", """{ "length": 1, "wrap": "loop" }""");
        Put("fx/unit.controller.json", """{ "layers": [ { "default": "idle", "states": [ { "name": "idle", "clip": "idle" }, { "name": "swing", "clip": "swing" } ] } ] }""");
        Put("fx/hit.particles.json", """{ "duration": 0.5, "looping": false, "bursts": [ { "count": 5 } ], "texture": "spark", "blend": "additive" }""");
        Put("fx/Unit.prefab.json", """
            { "objects": [ { "name": "Unit", "components": [
                { "type": "Animator", "settings": { "Controller": { "asset": "unit" } } },
                { "type": "ParticleSystem", "settings": { "Effect": { "asset": "hit" } } } ] } ] }
            """);
    }

    [Fact]
    public void BuiltBundlesGiveBackClipsControllersAndEffectsThatTemplatesUse()
    {
        Sources();
        var output = Path.Combine(_root, "out");
        BundleBuilder.BuildAll(Path.Combine(_root, "assets"), output);
        using var world = new World();
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, "fx"))!;
        var swing = (AnimationClip)bundle.LoadAsset("swing", AnimationAssets.ClipType)!;
        Assert.Equal(0.5f, swing.Length);
        Assert.Equal("Hit", Assert.Single(swing.Events).FunctionName);

        var unit = ObjectInstantiator.Instantiate((ObjectTemplate)bundle.LoadAsset("Unit", AssetType.Template)!);
        var animator = unit.GetComponent<Animator>()!;
        Assert.Equal(["idle", "swing"], animator.Controller!.AnimationClips.Select(c => c.Name));
        // The controller must hold the very clip object that was loaded by name above, not a
        // second copy of it.
        Assert.Same(swing, animator.Controller.AnimationClips[1]);
        var particles = unit.GetComponent<ParticleSystem>()!;
        Assert.NotNull(particles.Effect!.Texture);
        animator.Play("swing");
        // The burst gives no time of its own, and its 5 particles are expected after a single
        // frame.
        world.RunFrames(1, 0.02f);
        Assert.Equal(5, particles.ParticleCount);
        // With the frame above this makes 25 frames of 0.02 s, or 0.5 s: the full length of the
        // clip, where its last key puts x at 5.
        world.RunFrames(24, 0.02f);
        Assert.Equal(5f, unit.Transform.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData("fx/unit.controller.json", """{ "layers": [ { "states": [ { "name": "a", "clip": "nowhere" } ] } ] }""", "nowhere")]
    [InlineData("fx/swing.anim.json", """{ "length": 1, "wrap": "sometimes" }""", "sometimes")]
    [InlineData("fx/hit.particles.json", """{ "shape": { "type": "blob" } }""", "blob")]
    public void ASourceThatDoesNotReadFailsTheBuildNamingIt(string file, string json, string fragment)
    {
        Sources();
        Put(file, json);
        var e = Assert.ThrowsAny<Exception>(() => BundleBuilder.BuildAll(Path.Combine(_root, "assets"), Path.Combine(_root, "out")));
        Assert.Contains(fragment, e.ToString());
        // Cuts "unit.controller.json" down to "unit", so the error has to name the failing source
        // as well as the bad value in it.
        Assert.Contains(Path.GetFileName(file).Split('.')[0], e.ToString());
    }
}

using System.Reflection;
using Rookery.Engine.Scenes;

namespace Rookery.Runtime.Core;

/// <summary>The logo and start scenes the runtime ships; a game's own scene files of the same names take precedence.</summary>
public static class DefaultScenes
{
    /// <summary>Names of the shipped scenes.</summary>
    public static readonly string[] Names = { "logo", "start" };

    /// <summary>Registers the shipped scenes as built-ins of a world's scene manager.</summary>
    public static void Register(SceneManagerState scenes)
    {
        foreach (var name in Names)
        {
            scenes.AddBuiltIn(name, Read(name));
        }
    }

    /// <summary>The JSON text of a shipped scene.</summary>
    public static string Read(string name)
    {
        var assembly = typeof(DefaultScenes).Assembly;
        using var stream = assembly.GetManifestResourceStream($"Rookery.Runtime.Scenes.{name}.scene.json")
            ?? throw new InvalidOperationException($"the runtime has no built-in scene '{name}'");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}

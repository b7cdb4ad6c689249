namespace Rookery.Engine.Scenes;

/// <summary>Static access to the current world's scene loading.</summary>
public static class SceneManager
{
    /// <summary>Loads a scene (at the end of the frame when called inside one).</summary>
    public static void LoadScene(string name) => World.Current.Scenes.Load(name);

    /// <summary>Loads a scene in the background; activation waits for <see cref="Scheduling.AsyncOperation.AllowSceneActivation"/>.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => World.Current.Scenes.LoadAsync(name);

    /// <summary>Name of the loaded scene.</summary>
    public static string ActiveScene => World.Current.Scenes.ActiveScene;
}

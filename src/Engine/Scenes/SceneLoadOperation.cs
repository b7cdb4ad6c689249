using Rookery.Engine.Scheduling;

namespace Rookery.Engine.Scenes;

/// <summary>A background scene load: parsed off the main thread, held at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName, long requestedFrame)
    {
        SceneName = sceneName;
        RequestedFrame = requestedFrame;
    }

    /// <summary>The scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>True when the load failed (the current scene then stays).</summary>
    public bool Failed { get; internal set; }

    internal long RequestedFrame { get; }

    internal Task<SceneData>? Parsing { get; set; }

    internal volatile SceneData? Parsed;

    internal Task ParsingForTests() => Parsing ?? Task.CompletedTask;

    internal void SetProgress(float value) => Progress = value;

    internal void Complete() => Finish();
}

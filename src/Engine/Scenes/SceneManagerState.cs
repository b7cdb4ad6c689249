using Rookery.Engine.Logging;

namespace Rookery.Engine.Scenes;

/// <summary>Where scenes come from and which one is loaded; drives immediate and background loads.</summary>
public sealed class SceneManagerState
{
    private readonly World _world;
    private readonly Dictionary<string, string> _builtIn = new();
    private readonly List<SceneLoadOperation> _loading = new();
    private string? _queued;

    internal SceneManagerState(World world) => _world = world;

    /// <summary>Folders searched in order for "NAME.scene.json".</summary>
    public List<string> Folders { get; } = new();

    /// <summary>How a scene file is named in messages (a run from a game's source names the source's file); null: by its path.</summary>
    public Func<string, string>? ShowFile { get; set; }

    /// <summary>Name of the last scene loaded.</summary>
    public string ActiveScene { get; private set; } = string.Empty;

    /// <summary>Adds a scene given as JSON text, used when no folder has a file of that name.</summary>
    public void AddBuiltIn(string name, string json) => _builtIn[name] = json;

    /// <summary>The file of a scene, or null when only a built-in one (or none) exists.</summary>
    public string? FindFile(string name)
    {
        foreach (var folder in Folders)
        {
            var path = System.IO.Path.Combine(folder, name + ".scene.json");
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>True when a scene of this name can be loaded.</summary>
    public bool Exists(string name) => FindFile(name) != null || _builtIn.ContainsKey(name);

    /// <summary>Loads a scene, replacing every object not kept across loads. Inside a frame it happens at the frame's end.</summary>
    public void Load(string name)
    {
        if (_world.InFrame)
        {
            _queued = name;
        }
        else
        {
            LoadNow(name);
        }
    }

    /// <summary>Loads a scene now; false (with an error logged) when it cannot be read or built, the current scene then stays.</summary>
    public bool LoadNow(string name)
    {
        SceneData data;
        try
        {
            data = Read(name);
        }
        catch (SceneLoadException e)
        {
            Log.Error(e.Message, e);
            return false;
        }

        return Activate(data);
    }

    /// <summary>Starts a background load.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name, _world.Clock.FrameCount);
        op.Parsing = Task.Run(() =>
        {
            var data = Read(name);
            op.Parsed = data;
            op.SetProgress(0.9f);
            return data;
        });
        _loading.Add(op);
        return op;
    }

    internal void ActivateReady()
    {
        for (int i = 0; i < _loading.Count; i++)
        {
            var op = _loading[i];
            var parse = op.Parsing!;
            if (!parse.IsCompleted || op.RequestedFrame >= _world.Clock.FrameCount)
            {
                continue;
            }

            if (parse.IsFaulted)
            {
                var error = parse.Exception!.InnerException ?? parse.Exception;
                Log.Error(error is SceneLoadException ? error.Message : $"scene '{op.SceneName}' failed to load: {error.Message}", error);
                op.Failed = true;
                _loading.RemoveAt(i--);
                op.Complete();
                continue;
            }

            if (!op.AllowSceneActivation)
            {
                continue;
            }

            _loading.RemoveAt(i--);
            op.Failed = !Activate(op.Parsed!);
            op.Complete();
        }
    }

    internal void RunQueuedLoad()
    {
        if (_queued is { } name)
        {
            _queued = null;
            LoadNow(name);
        }
    }

    private SceneData Read(string name)
    {
        var file = FindFile(name);
        if (file != null)
        {
            return SceneFile.Load(file, name, ShowFile?.Invoke(file));
        }

        if (_builtIn.TryGetValue(name, out var json))
        {
            return SceneFile.Parse(json, name, "built-in:" + name);
        }

        throw new SceneLoadException($"scene '{name}' not found (searched: {string.Join(", ", Folders.DefaultIfEmpty("no folders"))})");
    }

    private bool Activate(SceneData data)
    {
        var old = _world.Roots.Where(r => !r.SurvivesSceneLoad).ToList();
        List<SceneObject> built;
        _world.SuspendActivation();
        try
        {
            built = SceneBuilder.Instantiate(_world, data);
        }
        catch (SceneLoadException e)
        {
            _world.ResumeActivation(Array.Empty<SceneObject>());
            Log.Error(e.Message, e);
            return false;
        }

        foreach (var o in old)
        {
            _world.DestroyNow(o);
        }

        ActiveScene = data.Name;
        _world.ResumeActivation(built);
        return true;
    }
}

using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Rookery.Engine;
using Rookery.Engine.Diagnostics;
using Rookery.Engine.Logging;
using Rookery.Engine.Scenes;
using Rookery.Lua;
using Rookery.Runtime.Core;
using Rookery.Runtime.LuaHost;

namespace Rookery.Runtime.Diag;

/// <summary>
/// A development run (a game run from its source folder, or a package whose settings say isTest): script, settings,
/// scene and SDK-settings errors come up on the <see cref="ErrorScreen"/> as well as in the log, and, from a source
/// folder, messages name the developer's files (samples/x/lua/game/title.lua:13) rather than the built package's.
/// Release runs only log.
/// </summary>
public static class DevelopmentRun
{
    /// <summary>Title of a failing script.</summary>
    public const string LuaErrorTitle = "Lua 错误 · Lua error";

    /// <summary>Title of a settings record that cannot be read.</summary>
    public const string SettingsErrorTitle = "设置错误 · Settings error";

    /// <summary>Title of a scene or template that cannot be loaded.</summary>
    public const string SceneErrorTitle = "场景错误 · Scene error";

    /// <summary>Title of publisher SDK settings that cannot be used.</summary>
    public const string SdkSettingsErrorTitle = "SDK 设置错误 · SDK settings error";

    // The first "file:line:" of a message, at its start or after white space, a quote or a bracket.
    private static readonly Regex s_position = new(@"(?<![^\s'""(\[<])([^\s'""()\[\]<>]+?):(\d+):", RegexOptions.CultureInvariant);
    private static readonly Regex s_sceneFile = new(@"[^\s'""()\[\]<>]+\.scene\.json", RegexOptions.CultureInvariant);

    private static readonly ConditionalWeakTable<Exception, object> s_reported = new();
    private static readonly ConditionalWeakTable<ErrorScreen, object> s_screens = new();
    private static readonly ConditionalWeakTable<World, List<ErrorReport>> s_pending = new();
    private static string? s_sourceFolder;
    private static string? s_shownSource;

    /// <summary>True while errors go to the screen.</summary>
    public static bool IsActive { get; private set; }

    /// <summary>The game's source folder (full path) of a run from source, else null.</summary>
    public static string? SourceFolder => s_sourceFolder;

    /// <summary>Starts showing errors; <paramref name="sourceFolder"/> is the game's source when the run was built from one.</summary>
    public static void Start(string? sourceFolder)
    {
        Stop();
        if (sourceFolder != null)
        {
            s_sourceFolder = Path.GetFullPath(sourceFolder).TrimEnd(Path.DirectorySeparatorChar);
            var relative = Path.GetRelativePath(Environment.CurrentDirectory, s_sourceFolder);

            // Inside the working folder the short relative path reads best ("samples/autochess/lua/..."); elsewhere the full one.
            s_shownSource = relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? s_sourceFolder : relative;
        }

        IsActive = true;
        Log.ErrorRaised += OnErrorRaised;
    }

    /// <summary>Stops showing errors and forgets the source folder.</summary>
    public static void Stop()
    {
        Log.ErrorRaised -= OnErrorRaised;
        IsActive = false;
        s_sourceFolder = null;
        s_shownSource = null;
    }

    /// <summary>In a run from source, the source file a package file or script was built from, as shown to the developer; otherwise null.</summary>
    public static string? SourceFileOf(string packagePath)
    {
        if (s_sourceFolder == null)
        {
            return null;
        }

        var path = packagePath.Replace('\\', '/');
        string? relative = null;
        if (LuaManager.ChunkNameOf(path) is { } script)
        {
            relative = script;
        }
        else if (Below(Path.Combine(Application.PackagePath, "Resources"), path) is { } resource)
        {
            relative = "settings/" + resource;
        }
        else if (Below(Path.Combine(Application.PackagePath, "Scenes"), path) is { } scene)
        {
            relative = "scenes/" + scene;
        }

        if (relative == null || !File.Exists(Path.Combine(s_sourceFolder, relative)))
        {
            return null;
        }

        return Path.Combine(s_shownSource!, relative).Replace('\\', '/');
    }

    /// <summary>The path as the developer knows it: its source file in a run from source, else the path itself.</summary>
    public static string ShowPath(string packagePath) => SourceFileOf(packagePath) ?? packagePath;

    /// <summary>The text with each path into the package that has a source file replaced by that file.</summary>
    public static string ShowPaths(string text)
    {
        if (s_sourceFolder == null || Application.PackagePath.Length == 0)
        {
            return text;
        }

        var package = Application.PackagePath.TrimEnd('/') + "/";
        int at = 0;
        while ((at = text.IndexOf(package, at, StringComparison.Ordinal)) >= 0)
        {
            int end = at;
            while (end < text.Length && !char.IsWhiteSpace(text[end]) && text[end] is not ('"' or '\'' or ')' or ']' or ':' or ','))
            {
                end++;
            }

            var path = text[at..end];
            var shown = SourceFileOf(path);
            if (shown == null)
            {
                at = end;
                continue;
            }

            text = text[..at] + shown + text[end..];
            at += shown.Length;
        }

        return text;
    }

    /// <summary>Shows an error on the screen at the end of the frame (a development run only; a release run has logged it and shows nothing).</summary>
    /// <remarks>The screen is built between frames: an error may come up in the middle of building a scene or a template.</remarks>
    public static void Report(ErrorReport report)
    {
        if (!IsActive || !World.HasCurrent)
        {
            return;
        }

        var world = World.Current;
        if (!s_pending.TryGetValue(world, out var pending))
        {
            pending = new List<ErrorReport>();
            s_pending.AddOrUpdate(world, pending);
            world.FrameEnded += () => ShowPending(world);
        }

        pending.Add(report);
    }

    /// <summary>Puts the errors reported in this world so far on its screen now (the frame loop does it at each frame's end).</summary>
    public static void ShowPending(World world)
    {
        if (!s_pending.TryGetValue(world, out var pending) || pending.Count == 0 || !World.HasCurrent || World.Current != world)
        {
            return;
        }

        var screen = ErrorScreen.ForCurrentWorld();
        if (!s_screens.TryGetValue(screen, out _))
        {
            // The debug panel of test builds is opened on purpose: the error screen makes way for it.
            screen.StepAsideWhile(static () => World.Current.FindComponents<DebugTools>().Exists(d => d.IsPanelShown));
            s_screens.AddOrUpdate(screen, screen);
        }

        foreach (var report in pending)
        {
            screen.Show(report);
        }

        pending.Clear();
    }

    /// <summary>The report an error is shown as, or null for errors that are not the developer's (the engine's own failures).</summary>
    public static ErrorReport? Describe(Exception error)
    {
        for (var e = error; e != null; e = e.InnerException)
        {
            switch (e)
            {
                case LuaException lua:
                    return FromLua(lua);
                case AppSettingException settings:
                    return new ErrorReport(SettingsErrorTitle, ShowPaths(settings.Message), ShowPath(AppSetting.PackedResourcePath), string.Empty);
                case SceneLoadException scene:
                    var message = ShowPaths(scene.Message);
                    return new ErrorReport(SceneErrorTitle, message, s_sceneFile.Match(message) is { Success: true } m ? m.Value : null, string.Empty);
                case TargetInvocationException or AggregateException:
                    continue;
            }
        }

        return null;
    }

    /// <summary>The report of a Lua error: its first "file:line" as the location, its traceback below.</summary>
    public static ErrorReport FromLua(LuaException error)
    {
        var position = s_position.Match(error.LuaMessage);
        var location = position.Success ? position.Groups[1].Value + ":" + position.Groups[2].Value : null;
        return new ErrorReport(LuaErrorTitle, error.LuaMessage, location, WithoutHostFrames(error.LuaTraceback ?? string.Empty));
    }

    // The frames below the game's own code (the prelude's event loop and its protected call) say nothing to the developer.
    private static string WithoutHostFrames(string traceback)
    {
        var lines = traceback.Split('\n').ToList();
        while (lines.Count > 1 && lines[^1].Trim() is var last && (last.StartsWith("rookery/prelude.lua:", StringComparison.Ordinal) || last is "[C]: in function 'xpcall'" or "[C]: ?"))
        {
            lines.RemoveAt(lines.Count - 1);
        }

        return string.Join('\n', lines);
    }

    /// <summary>Shows a Lua error the binding layer caught and logged itself (once per error).</summary>
    public static void ReportScriptError(LuaException error) => OnErrorRaised(error);

    private static void OnErrorRaised(Exception error)
    {
        // One error may be logged twice on its way up (by the layer that caught it, then by its caller); it shows once.
        if (!IsActive || s_reported.TryGetValue(error, out _))
        {
            return;
        }

        s_reported.AddOrUpdate(error, error);
        if (Describe(error) is { } report)
        {
            Report(report);
        }
    }

    /// <summary>The path below <paramref name="root"/> ("/"-separated), or null when it is not below it.</summary>
    internal static string? Below(string root, string path)
    {
        var prefix = root.Replace('\\', '/').TrimEnd('/') + "/";
        return path.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal) ? path.Replace('\\', '/')[prefix.Length..] : null;
    }
}

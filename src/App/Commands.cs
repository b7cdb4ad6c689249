using System.Diagnostics;
using System.Globalization;
using Rookery.Engine.Logging;
using Rookery.Tools.Build;

namespace Rookery.App;

/// <summary>The tool verbs: build (and later publish, serve).</summary>
public static class Commands
{
    /// <summary>build SOURCE --out PACKAGE.</summary>
    public static int Build(string[] args)
    {
        string? source = null, output = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed with the option, so "game --out pkg" ends with i at 2. A
            // trailing --out without a value falls through to the exception, as does a second
            // source.
            if (args[i] == "--out" && i + 1 < args.Length)
            {
                output = args[++i];
            }
            else if (source == null && !args[i].StartsWith("--", StringComparison.Ordinal))
            {
                source = args[i];
            }
            else
            {
                throw new ArgumentException($"unexpected argument {args[i]}");
            }
        }

        if (source == null || output == null)
        {
            throw new ArgumentException("usage: build SOURCE --out PACKAGE");
        }

        // The sink does not own the writer, so disposing it leaves Console.Out usable; the finally
        // block detaches it from the log first.
        using var stdout = new TextWriterLogSink(Console.Out, ownsWriter: false);
        Log.AddSink(stdout);
        try
        {
            return BuildPackage(source, output) ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(stdout);
        }
    }

    /// <summary>lua-api [FILE]: regenerates the class list of the Lua API reference (default docs/lua-api.md).</summary>
    public static int LuaApi(string[] args)
    {
        var file = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "docs", "lua-api.md");
        // A missing file starts from a bare heading, but its folder must exist or the write below
        // throws.
        var text = File.Exists(file) ? File.ReadAllText(file) : "# Lua API\n";
        File.WriteAllText(file, Rookery.Runtime.LuaHost.LuaApiReference.Update(text));
        Console.WriteLine($"rookery: wrote {file}");
        return 0;
    }

    /// <summary>scene-docs [FILE]: regenerates the component list of the scene format reference (default docs/scenes.md).</summary>
    public static int SceneDocs(string[] args)
    {
        var file = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "docs", "scenes.md");
        var text = File.Exists(file) ? File.ReadAllText(file) : "# Scenes and prefabs\n";
        File.WriteAllText(file, SceneFormatReference.Update(text));
        Console.WriteLine($"rookery: wrote {file}");
        return 0;
    }

    /// <summary>Builds a source folder into a package folder; false (logged) on failure.</summary>
    public static bool BuildPackage(string source, string output)
    {
        try
        {
            var clock = Stopwatch.StartNew();
            var report = PackageBuilder.Build(source, output);
            Log.Info($"[Build] {report}: {Counted(output)} in {clock.Elapsed.TotalSeconds.ToString("0.00", CultureInfo.InvariantCulture)} s");
            return true;
        }
        catch (BuildFailedException e)
        {
            // One line per error, so that each names its own file and field.
            foreach (var error in e.Errors)
            {
                Log.Error("[Build] " + error);
            }

            Log.Error($"[Build] {source} could not be built: {e.Errors.Count} error{(e.Errors.Count == 1 ? "" : "s")}");
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error($"[Build] {source} could not be built: {e.Message}");
            return false;
        }
    }

    // What a package holds, for the build's report line: "15 scripts, 4 bundles".
    private static string Counted(string package)
    {
        var resources = Path.Combine(package, "StreamingAssets");
        if (!Directory.Exists(resources))
        {
            return "0 scripts, 0 bundles";
        }

        var lua = Path.Combine(resources, "lua");
        var scripts = Directory.Exists(lua) ? Directory.EnumerateFiles(lua, "*.lua", SearchOption.AllDirectories).Count() : 0;

        // Bundle files sit at the top of the resource folder beside the manifest; the manifest bundle itself is not counted.
        var bundles = Directory.EnumerateFiles(resources).Select(Path.GetFileName)
            .Count(name => name != PackageManifest.FILE_NAME && name != Rookery.Tools.Bundles.BundleBuilder.ManifestBundleName);
        return $"{scripts} scripts, {bundles} bundles";
    }
}

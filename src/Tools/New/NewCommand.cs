using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Rookery.Tools.New;

/// <summary>
/// The new verb: <c>new DIR</c> writes a small game source that runs at once (settings, a panel with a button and a
/// text, Main.lua wiring them, a timer, a save, a README). The files are the template folder shipped beside the tool;
/// only the app name is filled in, from the folder's name.
/// </summary>
public static partial class NewCommand
{
    /// <summary>Usage text.</summary>
    public const string USAGE = "usage: new DIR (DIR must be empty or not exist yet)";

    /// <summary>The app name used when the folder's name has no letters to make one of.</summary>
    public const string DEFAULT_APP_NAME = "NewGame";

    /// <summary>Where the template lies beside the tool's assemblies.</summary>
    public static string TemplateFolder => Path.Combine(AppContext.BaseDirectory, "templates", "new");

    /// <summary>Runs the verb; 0 on success, 1 when the files could not be written, 2 for bad arguments or a folder that is not empty.</summary>
    public static int Run(string[] args)
    {
        if (args.Length != 1 || args[0].StartsWith("--", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("[New] " + USAGE);
            return 2;
        }

        var target = Path.GetFullPath(args[0]);
        if (File.Exists(target) || (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any()))
        {
            Console.Error.WriteLine($"[New] {target} is not empty: give a new folder (nothing is written over)");
            return 2;
        }

        try
        {
            var name = AppNameFor(target);
            var written = Write(TemplateFolder, target, name);
            Console.WriteLine($"[New] wrote the game \"{name}\" into {target} ({written} files)");
            Console.WriteLine($"[New] run it: ./rookery run {args[0]} --watch   (then read {Path.Combine(args[0], "README.md")})");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[New] {target} could not be written: {e.Message}");
            return 1;
        }
    }

    /// <summary>An app name from a folder's name: its letters, digits, '_' and '-', starting with a letter; <see cref="DEFAULT_APP_NAME"/> when none is left.</summary>
    public static string AppNameFor(string folder)
    {
        var name = NotInName().Replace(Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)), string.Empty);
        name = name.TrimStart('_', '-', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
        return name.Length == 0 ? DEFAULT_APP_NAME : name;
    }

    /// <summary>Copies the template into <paramref name="target"/> with the app name filled in; returns the number of files.</summary>
    public static int Write(string template, string target, string appName)
    {
        if (!Directory.Exists(template))
        {
            throw new IOException($"the game template is missing at {template} (rebuild rookery)");
        }

        int n = 0;
        foreach (var file in Directory.EnumerateFiles(template, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(template, file);
            var to = Path.Combine(target, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllText(to, Fill(rel.Replace(Path.DirectorySeparatorChar, '/'), File.ReadAllText(file), appName));
            n++;
        }

        return n;
    }

    private static string Fill(string relative, string text, string appName)
    {
        switch (relative)
        {
            case "settings/AppSetting.json":
                var json = JsonNode.Parse(text)!.AsObject();
                json["appName"] = appName;
                return json.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            case "README.md":
                return text.StartsWith("# " + DEFAULT_APP_NAME + "\n", StringComparison.Ordinal) ? "# " + appName + text[(DEFAULT_APP_NAME.Length + 2)..] : text;
            default:
                return text;
        }
    }

    [GeneratedRegex("[^A-Za-z0-9_-]")]
    private static partial Regex NotInName();
}

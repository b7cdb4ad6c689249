namespace Rookery.Tools.Art;

/// <summary>match-art [FOLDER]: regenerates the match's unit skeleton, its parts and effect textures (default samples/autochess/assets/match).</summary>
public static class MatchArtCommand
{
    /// <summary>Runs the verb.</summary>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "samples", "autochess", "assets", "match");
        Directory.CreateDirectory(folder);
        var files = MatchArtGenerator.Write(folder);
        Console.WriteLine($"rookery: wrote {files.Count} files into {folder}");
        return 0;
    }
}

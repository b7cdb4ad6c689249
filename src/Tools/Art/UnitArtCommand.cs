namespace Rookery.Tools.Art;

/// <summary>unit-art [FOLDER]: regenerates the sample's unit parts and skeleton source (default samples/autochess/assets/units).</summary>
public static class UnitArtCommand
{
    /// <summary>Runs the verb.</summary>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "samples", "autochess", "assets", "units");
        Directory.CreateDirectory(folder);
        var files = UnitArtGenerator.Write(folder);
        Console.WriteLine($"rookery: wrote {files.Count} files into {folder}");
        return 0;
    }
}

namespace Rookery.Tools.Art;

/// <summary>unit-art [FOLDER]: regenerates the skeleton test game's unit parts and skeleton source (default tests/packages/skeleton-units/assets/units).</summary>
public static class UnitArtCommand
{
    /// <summary>Runs the verb.</summary>
    public static int Run(string[] args)
    {
        var folder = args.Length > 0 ? args[0] : Path.Combine(Environment.CurrentDirectory, "tests", "packages", "skeleton-units", "assets", "units");
        Directory.CreateDirectory(folder);
        var files = UnitArtGenerator.Write(folder);
        Console.WriteLine($"rookery: wrote {files.Count} files into {folder}");
        return 0;
    }
}

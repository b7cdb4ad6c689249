namespace Rookery.Runtime.Update;

/// <summary>Names the update keeps for itself inside the data folder; a manifest may not name them.</summary>
public static class DataFolderLayout
{
    /// <summary>Version file of the app the data folder was based on.</summary>
    public const string APP_VERSION_FILE = "app_version.txt";

    /// <summary>Version file of the resources in the data folder.</summary>
    public const string RES_VERSION_FILE = "res_version.txt";

    /// <summary>Manifest of the resources in the data folder.</summary>
    public const string FILES_FILE = "files.txt";

    /// <summary>Size, modification time and SHA-256 of each installed download, for the boot's damage check.</summary>
    public const string INSTALL_RECORD_FILE = "files_state.txt";

    /// <summary>Highest signed release sequence number installed.</summary>
    public const string RELEASE_SEQUENCE_FILE = "release_seq.txt";

    /// <summary>Folder of a download in progress; moved into place only when complete.</summary>
    public const string STAGING_FOLDER = ".staging";

    private static readonly string[] ReservedFiles = [APP_VERSION_FILE, RES_VERSION_FILE, FILES_FILE, INSTALL_RECORD_FILE, RELEASE_SEQUENCE_FILE];

    /// <summary>Why a manifest path may not be downloaded because it names the update's own files, or null.</summary>
    public static string? ReservedProblem(string path)
    {
        var first = path.Split('/')[0];
        if (string.Equals(first, STAGING_FOLDER, StringComparison.OrdinalIgnoreCase))
        {
            return "the path lies in the update's staging folder";
        }

        if (ReservedFiles.Any(f => string.Equals(f, path, StringComparison.OrdinalIgnoreCase)))
        {
            return "the path names one of the update's own files";
        }

        if (path.Contains(AtomicFile.TEMP_MARK, StringComparison.OrdinalIgnoreCase))
        {
            return "the path has the update's temporary-file mark";
        }

        return null;
    }
}

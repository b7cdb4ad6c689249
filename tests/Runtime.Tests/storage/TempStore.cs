using System.Text;
using Rookery.Engine;
using Rookery.Runtime.Storage;

namespace Rookery.Runtime.Tests.Storage;

/// <summary>A package with a storage key and an empty data folder, made current for the store's classes.</summary>
public sealed class TempStore : IDisposable
{
    /// <summary>The key the test package carries.</summary>
    public const string Key = "Rk7#storeKey2024";

    /// <summary>Creates the folders and points the store at them.</summary>
    public TempStore(string key = Key)
    {
        Root = Path.Combine(Path.GetTempPath(), "rookery-storage-" + Guid.NewGuid().ToString("N"));
        PackagePath = Path.Combine(Root, "package");
        DataPath = Path.Combine(Root, "data");
        WriteKey(PackagePath, key);
        Application.Configure(PackagePath, DataPath);
        EncryptHelper.ReloadKey();
        GetDataFromFile.ResetPaths();
    }

    /// <summary>Folder holding everything of this store.</summary>
    public string Root { get; }

    /// <summary>The package folder (Resources/StorageKey.json).</summary>
    public string PackagePath { get; }

    /// <summary>The per-app data folder.</summary>
    public string DataPath { get; }

    /// <summary>The data file.</summary>
    public string DataFile => Path.Combine(DataPath, "alldata");

    /// <summary>The record file.</summary>
    public string RecordFile => Path.Combine(DataPath, "record");

    /// <summary>Writes the key resource of a package.</summary>
    public static void WriteKey(string packagePath, string key)
    {
        Directory.CreateDirectory(Path.Combine(packagePath, "Resources"));
        File.WriteAllText(Path.Combine(packagePath, "Resources", "StorageKey.json"), "{ \"AESKey\": \"" + key + "\" }");
    }

    /// <summary>The key as hexadecimal digits, as openssl takes it.</summary>
    public static string KeyHex(string key = Key) => Convert.ToHexString(Encoding.UTF8.GetBytes(key));

    /// <summary>Changes the package's key and makes the store read it again.</summary>
    public void ChangeKey(string key)
    {
        WriteKey(PackagePath, key);
        EncryptHelper.ReloadKey();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        EncryptHelper.ReloadKey();
        GetDataFromFile.ResetPaths();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}

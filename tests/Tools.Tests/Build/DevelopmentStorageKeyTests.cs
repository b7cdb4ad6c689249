/*
 * Builds tiny games with and without a storage key of their own and follows the key through
 * PackageBuilder into Resources/StorageKey.json, then on to PublishCommand. Without a key file the
 * build derives one from the app name and marks it in the package. Publishing stops at that mark
 * unless a flag allows it. Each test writes a source folder, builds it, and then reads the package
 * or publishes it into a server folder under the same temporary root.
 */
using System.Text.Json;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;

namespace Rookery.Tools.Tests.Build;

/// <summary>A game without settings/StorageKey.json: built with a development key, refused by publish unless allowed.</summary>
public sealed class DevelopmentStorageKeyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("devkey-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void ABuildWithoutAKeyGetsAMarkedKeyMadeFromTheAppNameTheSameAtEveryBuild()
    {
        var hello = Source("hello", "Hello");
        var first = Build(hello, "first");
        var again = Build(hello, "again");
        var other = Build(Source("other", "Other"), "other");

        var (key, marked) = ReadKey(first);
        Assert.True(marked);
        // The key is used as raw characters: 16 ASCII characters are 16 bytes, the length of an
        // AES-128 key.
        Assert.Equal(16, key.Length);
        Assert.True(System.Text.Ascii.IsValid(key));
        Assert.Equal(DevelopmentStorageKey.Derive("Hello"), key);

        // A rebuild keeps the key, so saves made by the last build stay readable; another app gets another key.
        Assert.Equal(key, ReadKey(again).Key);
        Assert.NotEqual(key, ReadKey(other).Key);
        Assert.True(DevelopmentStorageKey.IsIn(first));
    }

    [Fact]
    public void AGameWithItsOwnKeyKeepsItUnmarked()
    {
        var source = Source("keyed", "Keyed");
        File.WriteAllText(Path.Combine(source, "settings", "StorageKey.json"), """{ "AESKey": "Keyed#Game#Key#1" }""");
        var package = Build(source, "keyed");

        Assert.Equal(("Keyed#Game#Key#1", false), ReadKey(package));
        Assert.False(DevelopmentStorageKey.IsIn(package));
        // No flag is passed here, so an unmarked key alone is enough for publish to return 0.
        Assert.Equal(0, Publish(package));
    }

    [Fact]
    public void PublishRefusesADevelopmentKeySayingHowToSetOneUnlessAllowed()
    {
        var package = Build(Source("hello", "Hello"), "hello");
        var server = Path.Combine(_root, "server");

        var (code, error) = CaptureError(() => Publish(package));
        Assert.Equal(1, code);
        Assert.Contains("development storage key", error);
        Assert.Contains("settings/StorageKey.json", error);
        Assert.Contains("\"AESKey\"", error);
        Assert.Contains("--allow-dev-key", error);
        // The refusal has to come before anything is written: not even the output folder may
        // exist.
        Assert.False(Directory.Exists(server));

        // The same package goes through once the flag is given, and its files land in a folder
        // named after the app, not after the package.
        Assert.Equal(0, Publish(package, PublishCommand.ALLOW_DEV_KEY));
        Assert.True(File.Exists(Path.Combine(server, "Hello", "config", "android.json")));
    }

    private string Source(string folder, string appName)
    {
        var source = Path.Combine(_root, folder);
        Directory.CreateDirectory(Path.Combine(source, "settings"));
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "settings", "AppSetting.json"), $$"""{"appName": "{{appName}}"}""");
        File.WriteAllText(Path.Combine(source, "lua", "Main.lua"), "function Main() end");
        return source;
    }

    /// <summary>
    /// The package folder has its own name, so one source can be built twice and the two results
    /// compared side by side.
    /// </summary>
    private string Build(string source, string name)
    {
        var package = Path.Combine(_root, "packages", name);
        PackageBuilder.Build(source, package);
        return package;
    }

    private int Publish(string package, params string[] extra) =>
        PublishCommand.Run(new[] { package, "--out", Path.Combine(_root, "server") }.Concat(extra).ToArray());

    /// <summary>
    /// A missing marker field counts as unmarked, so a key file written by hand, with only AESKey
    /// in it, reads as false.
    /// </summary>
    private static (string Key, bool Marked) ReadKey(string package)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(package, "Resources", "StorageKey.json")));
        var root = doc.RootElement;
        return (root.GetProperty("AESKey").GetString()!, root.TryGetProperty(DevelopmentStorageKey.MARKER_FIELD, out var m) && m.GetBoolean());
    }

    /// <summary>
    /// Console.Error belongs to the whole process, so this relies on tests not running in parallel,
    /// and the finally block puts the old writer back even when the run throws.
    /// </summary>
    private static (int Code, string Error) CaptureError(Func<int> run)
    {
        var old = Console.Error;
        var error = new StringWriter();
        Console.SetError(error);
        try
        {
            // Tuple parts are evaluated from left to right: the command finishes first, and only
            // then is the collected text read.
            return (run(), error.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }
}

/*
 * Builds a small game into a package, publishes it to a server folder and checks the files on
 * disk. The constructor prepares Source and Package below a temporary root; Server does not exist
 * until a publish creates it. Some tests call ServerPublisher directly to see its result or
 * exception, others go through PublishCommand.Run to see exit codes: 0 for success, 1 for a failed
 * operation and 2 for a bad command line. The signing tests also create a key file, with its
 * public half and release counter stored beside it.
 */
using System.Security.Cryptography;
using System.Text;
using Rookery.Runtime.Core;
using Rookery.Runtime.Update;
using Rookery.Tools.Build;
using Rookery.Tools.Publish;
using Rookery.Tools.Tests.Serve;

namespace Rookery.Tools.Tests.Publish;

public sealed class ServerPublisherTests : IDisposable
{
    /// <summary>
    /// A random name per test instance keeps parallel tests apart and lets Dispose delete the whole
    /// tree.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "publish-" + Guid.NewGuid().ToString("N")[..10]);

    public ServerPublisherTests()
    {
        // Tests change the game, so they work on a copy and leave the shared fixture as it was.
        UpdateHarness.CopyTree(Path.Combine(UpdateHarness.FixtureRoot(), "update-game"), Source);

        // A game ready for release brings its own storage key (publish refuses a development key).
        File.WriteAllText(Path.Combine(Source, "settings", "StorageKey.json"), """{ "AESKey": "UpdateGame#Key#1" }""");
        // Must come after the key is written. A test that changes Source later has to build again,
        // because publishing reads only Package.
        PackageBuilder.Build(Source, Package);
    }

    private string Source => Path.Combine(_root, "source");

    private string Package => Path.Combine(_root, "package");

    private string Server => Path.Combine(_root, "server");

    public void Dispose() => Directory.Delete(_root, true);

    [Fact]
    public void BuildListsEveryResourceWithItsContentHashAndSize()
    {
        var text = File.ReadAllText(Path.Combine(Package, "StreamingAssets", "files.txt"));
        Assert.EndsWith("\r\n", text);
        var entries = FileManifest.ParseRemote(text);
        // The order is checked too, and it is by character code: the capital M of Main.lua sorts
        // before the small c of config. The publish test relies on it when it takes entries[1] as
        // lua/config/list.
        Assert.Equal(new[] { "lua/Main.lua", "lua/config/list", "lua/game/Board.lua", "lua/game/Units.lua" }, entries.Select(e => e.Path));
        foreach (var e in entries)
        {
            var bytes = File.ReadAllBytes(Path.Combine(Package, "StreamingAssets", e.Path));
            // The tag is recomputed from the bytes on disk, so a manifest written before a file's
            // last change would fail.
            Assert.Equal(UpdateSignature.ContentTag(bytes), e.Tag);
            Assert.Equal(bytes.Length, e.Size);
        }
    }

    [Fact]
    public void PublishWritesTheServerTreeWithTaggedFilesManifestAndBothConfigurations()
    {
        var result = new ServerPublisher { PackageFolder = Package, ServerFolder = Server, ResVersion = "1.0.0.2", Channel = "c" }.Publish();
        // The resource folder uses the app name in lower case, while the configuration folder
        // keeps "UpdateGame". On a case-sensitive file system these are two folders, so the
        // spelling matters.
        var baseFolder = Path.Combine(Server, "updategame", "assetbundle", "android", "1.0.0");
        Assert.Equal(Path.Combine(baseFolder, "files-c-1.0.0.2.txt"), result.ManifestPath);
        var manifest = File.ReadAllText(result.ManifestPath);
        var entries = FileManifest.ParseRemote(manifest);
        Assert.Equal(4, entries.Count);
        foreach (var e in entries)
        {
            // The served name contains the content tag, so changed content gets a new path; the
            // bytes themselves must equal the package's.
            var served = File.ReadAllBytes(Path.Combine(baseFolder, UpdateUrls.TaggedPath(e.Path, e.Tag)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(Package, "StreamingAssets", e.Path)), served);
        }

        // Spells out one tagged name without the help of TaggedPath: a file with no extension gets
        // "-" and the tag at its end.
        Assert.True(File.Exists(Path.Combine(baseFolder, "lua", "config", "list-" + entries[1].Tag)));
        var normal = AppSettingData.Parse(File.ReadAllBytes(Path.Combine(Server, "UpdateGame", "config", "android_c.json")));
        var test = AppSettingData.Parse(File.ReadAllBytes(Path.Combine(Server, "UpdateGame", "config", "android_c_test.json")));
        Assert.Equal(("UpdateGame", "1.0.0", "1.0.0.2", "c", false), (normal.appName, normal.appVersion, normal.resVersion, normal.channelName, normal.isTest));
        Assert.True(test.isTest);
        Assert.Equal("https://example.invalid/update-game", normal.appUpdateURL);
        // No key was given, so no signature may appear anywhere in the tree.
        Assert.Empty(Directory.GetFiles(Server, "*.sig", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheSourcesWebPagesArePublishedAsTheyAreOutsideTheInstalledResources()
    {
        Directory.CreateDirectory(Path.Combine(Source, "web", "notes"));
        File.WriteAllText(Path.Combine(Source, "web", "news.json"), """{"items":[]}""");
        File.WriteAllText(Path.Combine(Source, "web", "notes", "1.txt"), "今日");
        PackageBuilder.Build(Source, Package);
        // Clients install what files.txt lists, so a page named there would be downloaded as a
        // game resource.
        Assert.DoesNotContain("news", File.ReadAllText(Path.Combine(Package, "StreamingAssets", "files.txt")));

        // Without a version or channel the publish still works, and the pages go to web directly
        // under the server root, outside any app or version folder.
        var result = new ServerPublisher { PackageFolder = Package, ServerFolder = Server }.Publish();
        Assert.Equal("""{"items":[]}""", File.ReadAllText(Path.Combine(Server, "web", "news.json")));
        Assert.Equal("今日", File.ReadAllText(Path.Combine(Server, "web", "notes", "1.txt")));
        Assert.Contains(Path.Combine(Server, "web", "news.json"), result.Written);
    }

    [Fact]
    public void SigningWritesVerifiableSignaturesBesideTheManifestAndConfigurations()
    {
        // The keys folder does not exist yet; --new-key has to create it.
        var keyFile = Path.Combine(_root, "keys", "update.pem");
        Assert.Equal(0, PublishCommand.Run(new[] { "--new-key", keyFile }));
        // The mode must be exactly read and write for the owner, with nothing for group or others.
        // GetUnixFileMode is not supported on Windows, so this test needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));
        Assert.Equal(1, PublishCommand.Run(new[] { "--new-key", keyFile })); // never overwritten
        Assert.Equal(0, PublishCommand.Run(new[] { Package, "--out", Server, "--res-version", "1.0.0.3", "--sign", keyFile }));

        using var pub = UpdateSignature.ImportPublicKey(File.ReadAllText(keyFile + ".pub"));
        // With no channel given, the channel part drops out of all three names: files-1.0.0.3.txt,
        // not files-c-1.0.0.3.txt.
        var signed = new[]
        {
            Path.Combine(Server, "updategame", "assetbundle", "android", "1.0.0", "files-1.0.0.3.txt"),
            Path.Combine(Server, "UpdateGame", "config", "android.json"),
            Path.Combine(Server, "UpdateGame", "config", "android_test.json"),
        };
        foreach (var file in signed)
        {
            // Verifies with the public key read back from the .pub file, which also proves that
            // the two written halves belong together. The file name is the failure message.
            Assert.True(UpdateSignature.Verify(pub, File.ReadAllBytes(file), File.ReadAllBytes(file + ".sig")), file);
        }

        // Publishing again without a key removes the stale signatures rather than leaving ones that no longer match.
        Assert.Equal(0, PublishCommand.Run(new[] { Package, "--out", Server, "--res-version", "1.0.0.3" }));
        Assert.All(signed, f => Assert.False(File.Exists(f + ".sig")));
    }

    [Fact]
    public void EachSignedPublishWritesAHigherReleaseSequenceKeptBesideTheKey()
    {
        var keyFile = Path.Combine(_root, "keys", "update.pem");
        Assert.Equal(0, PublishCommand.Run(new[] { "--new-key", keyFile }));
        var config = Path.Combine(Server, "UpdateGame", "config", "android.json");
        // Reads the configuration anew at each call, so it shows what the latest publish wrote.
        long Sequence() => System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(config)).RootElement.GetProperty(UpdateManager.RELEASE_SEQUENCE_MEMBER).GetInt64();

        Assert.Equal(0, PublishCommand.Run(new[] { Package, "--out", Server, "--res-version", "1.0.0.3", "--sign", keyFile }));
        Assert.Equal(1, Sequence());
        Assert.Equal(0, PublishCommand.Run(new[] { Package, "--out", Server, "--res-version", "1.0.0.2", "--sign", keyFile }));
        Assert.Equal(2, Sequence());
        Assert.Equal("2", File.ReadAllText(keyFile + UpdateKeys.SEQUENCE_SUFFIX));

        // A counter that can't be read must stop the publish, not restart at 1. The configuration
        // still holds 2 afterwards, so the failed run did not replace it.
        File.WriteAllText(keyFile + UpdateKeys.SEQUENCE_SUFFIX, "two");
        Assert.Equal(1, PublishCommand.Run(new[] { Package, "--out", Server, "--sign", keyFile }));
        Assert.Equal(2, Sequence());
    }

    /// <summary>
    /// The cases are a missing package, a missing --out, --out without its value and an unknown
    /// option.
    /// </summary>
    [Theory]
    [InlineData("--out x")]
    [InlineData("pkg")]
    [InlineData("pkg --out")]
    [InlineData("pkg --out x --wat")]
    public void BadArgumentsExitWithTwo(string args)
    {
        Assert.Equal(2, PublishCommand.Run(args.Split(' ')));
    }

    [Theory]
    [InlineData("--res-version", "../1", "resVersion")]
    [InlineData("--channel", "a/b", "channel")]
    [InlineData("--app-version", "..", "appVersion")]
    public void VersionsAndChannelsThatCannotNameAFileAreRefused(string option, string value, string what)
    {
        // Only the option under test is set and the others stay null, so the name found in the
        // message must belong to the bad value.
        var error = Assert.Throws<InvalidDataException>(() => new ServerPublisher
        {
            PackageFolder = Package,
            ServerFolder = Server,
            ResVersion = option == "--res-version" ? value : null,
            Channel = option == "--channel" ? value : null,
            AppVersion = option == "--app-version" ? value : null,
        }.Publish());
        Assert.Contains(what, error.Message);
        Assert.Equal(1, PublishCommand.Run(new[] { Package, "--out", Server, option, value }));
        // Checked after both attempts: the values are refused before anything is written, even the
        // server folder.
        Assert.False(Directory.Exists(Server));
    }

    [Fact]
    public void PackageWithoutSettingsAndPublicKeyAsSigningKeyAreErrors()
    {
        // Removed from the package only, which shows that publishing takes its settings from
        // there; the source's copy is read at the end of the test.
        File.Delete(Path.Combine(Package, "Resources", "AppSetting.json"));
        Assert.Equal(1, PublishCommand.Run(new[] { Package, "--out", Server }));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var pubFile = Path.Combine(_root, "pub.pem");
        File.WriteAllText(pubFile, key.ExportSubjectPublicKeyInfoPem());
        // The file is a well-formed PEM with a real P-256 key, but only its public half, so it
        // must be refused for its kind and not for its format.
        Assert.Throws<InvalidDataException>(() => UpdateKeys.LoadPrivate(pubFile));
        Assert.Contains("update", Encoding.UTF8.GetString(File.ReadAllBytes(Path.Combine(Source, "settings", "AppSetting.json"))));
    }
}

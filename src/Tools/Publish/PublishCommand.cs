/*
 * Reads the command line by hand, then either creates a key pair or publishes one package, and
 * turns the outcome into an exit code. No key, package or server folder is touched until the whole
 * line has been parsed. A publish passes the development key check, then loads the signing key and
 * its sequence number if asked to, and hands everything to ServerPublisher, whose result supplies
 * the printed report.
 */
using System.Security.Cryptography;

namespace Rookery.Tools.Publish;

/// <summary>The publish verb: <c>publish PACKAGE --out SERVER [--res-version V] [--app-version V] [--channel C] [--app-url URL] [--sign KEY] [--allow-dev-key]</c>, or <c>publish --new-key FILE</c>.</summary>
public static class PublishCommand
{
    /// <summary>Usage text.</summary>
    public const string USAGE = "usage: publish PACKAGE --out SERVER [--res-version V] [--app-version V] [--channel C] [--app-url URL] [--sign KEY] [--allow-dev-key] | publish --new-key FILE";

    /// <summary>The flag that lets a package with a development storage key be published (a test server, never a release).</summary>
    public const string ALLOW_DEV_KEY = "--allow-dev-key";

    /// <summary>Runs the verb; 0 on success, 1 when publishing failed, 2 for bad arguments.</summary>
    public static int Run(string[] args)
    {
        // Null means the option was not given. For the versions, channel and URL, ServerPublisher
        // then falls back to the package's own settings. A repeated option keeps its last value.
        string? package = null, server = null, resVersion = null, appVersion = null, channel = null, appUrl = null, sign = null, newKey = null;
        bool allowDevKey = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Tested before the missing-value check because this flag takes no value and may stand
            // last.
            if (args[i] == ALLOW_DEV_KEY)
            {
                allowDevKey = true;
                continue;
            }

            // Any other "--" word in last place stops here, known or not, so Value() below can't
            // read past the end of the array.
            if (args[i].StartsWith("--", StringComparison.Ordinal) && i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"[Publish] {args[i]} needs a value; {USAGE}");
                return 2;
            }

            // Moves the loop's own index, so the value isn't read again as an argument: in "--out
            // srv pkg" it steps i from 0 to 1, and the loop goes on at "pkg".
            string Value() => args[++i];
            switch (args[i])
            {
                case "--out": server = Value(); break;
                case "--res-version": resVersion = Value(); break;
                case "--app-version": appVersion = Value(); break;
                case "--channel": channel = Value(); break;
                case "--app-url": appUrl = Value(); break;
                case "--sign": sign = Value(); break;
                case "--new-key": newKey = Value(); break;
                default:
                    // One bare word is accepted, as the package; a second one or an unknown option
                    // ends the run with 2.
                    if (package != null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine($"[Publish] unexpected argument {args[i]}; {USAGE}");
                        return 2;
                    }

                    package = args[i];
                    break;
            }
        }

        try
        {
            // Creating a key needs neither package nor server, so it comes before the check for
            // them, and any other options given are ignored.
            if (newKey != null)
            {
                var pub = UpdateKeys.Create(newKey);
                Console.WriteLine($"[Publish] private key {newKey} (keep it secret), public key {newKey}.pub");
                Console.WriteLine($"[Publish] put this in settings/AppSetting.json as \"updatePublicKey\": {pub}");
                return 0;
            }

            if (package == null || server == null)
            {
                Console.Error.WriteLine("[Publish] " + USAGE);
                return 2;
            }

            // Stands ahead of the key loading and the publisher, so a refused package takes no
            // sequence number and leaves the server tree as it was. With the flag set the package
            // isn't inspected at all.
            if (!allowDevKey && Build.DevelopmentStorageKey.IsIn(package))
            {
                Console.Error.WriteLine($"[Publish] refused: {package} stores saves under a development storage key (its source has no settings/StorageKey.json), "
                    + "which anyone who knows the app name can compute. Give the game a key of its own: put {\"AESKey\": \"<16 ASCII characters>\"} "
                    + "in settings/StorageKey.json (`openssl rand -hex 8` prints one) and build again. "
                    + $"For a test server, publish with {ALLOW_DEV_KEY}. See docs/storage.md.");
                return 1;
            }

            var clock = System.Diagnostics.Stopwatch.StartNew();
            using ECDsa? key = sign != null ? UpdateKeys.LoadPrivate(sign) : null;
            // Key and number both come from the --sign path, so they are set or null together;
            // with null the publisher adds no release sequence to the configuration.
            long? sequence = sign != null ? UpdateKeys.NextSequence(sign) : null;
            var result = new ServerPublisher
            {
                PackageFolder = Path.GetFullPath(package),
                ServerFolder = Path.GetFullPath(server),
                ResVersion = resVersion,
                AppVersion = appVersion,
                Channel = channel,
                AppUpdateUrl = appUrl,
                SigningKey = key,
                ReleaseSequence = sequence,
            }.Publish();
            // The record is the published one, with the command line's overrides applied. The file
            // count and bytes cover resources only, not the manifest, configurations, signatures
            // or web pages.
            Console.WriteLine($"[Publish] {result.Record.appName} app {result.Record.appVersion} resources {result.Record.resVersion}"
                + (result.Record.channelName.Length > 0 ? " channel " + result.Record.channelName : string.Empty)
                + $": {result.FileCount} files, {result.Bytes} bytes, {(key != null ? $"signed, release {sequence}" : "unsigned")}"
                + $", in {clock.Elapsed.TotalSeconds.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)} s");
            Console.WriteLine($"[Publish] manifest {result.ManifestPath}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // ServerPublisher reports a missing settings record, or a name unfit for a path such
            // as a version containing "/", as InvalidDataException, so these end here with 1 and a
            // message.
            Console.Error.WriteLine("[Publish] failed: " + e.Message);
            return 1;
        }
    }
}

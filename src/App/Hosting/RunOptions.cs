using System.Globalization;

namespace Rookery.App.Hosting;

/// <summary>Options of the run verb.</summary>
public sealed class RunOptions
{
    /// <summary>Package or source folder; null means the sample.</summary>
    public string? Target { get; set; }

    /// <summary>Writable data folder; null means the per-app default.</summary>
    public string? DataFolder { get; set; }

    /// <summary>Draw nothing.</summary>
    public bool Headless { get; set; }

    /// <summary>Quit after this many frames (0: run until closed or quit).</summary>
    public int Frames { get; set; }

    /// <summary>Advance game time by exactly this many seconds a frame, frames back to back.</summary>
    public float? FixedDelta { get; set; }

    /// <summary>Save the last frame here.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Also write the log here.</summary>
    public string? LogFile { get; set; }

    /// <summary>Answer the publisher SDK's privacy consent by itself ("agree" or "decline"); null waits for the player.</summary>
    public string? Consent { get; set; }

    /// <summary>An input script to play through the window's input (see docs/testing.md); null plays none.</summary>
    public string? InputScript { get; set; }

    /// <summary>The game source the package was built from for this run (not an option: set when a SOURCE folder is run); errors then come up on screen and name its files.</summary>
    public string? SourceFolder { get; set; }

    /// <summary>Rebuild and restart the game when a file of its source folder is saved.</summary>
    public bool Watch { get; set; }

    /// <summary>Window size in pixels (default: the backend's 540×960).</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Parses the arguments after "run"; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        var o = new RunOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Count)
                {
                    throw new ArgumentException($"{args[i]} needs a value");
                }

                return args[++i];
            }

            switch (args[i])
            {
                case "--data":
                    o.DataFolder = Value();
                    break;
                case "--headless":
                    o.Headless = true;
                    break;
                case "--watch":
                    o.Watch = true;
                    break;
                case "--frames":
                    o.Frames = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0
                        ? n : throw new ArgumentException("--frames needs a positive whole number");
                    break;
                case "--fixed-dt":
                    o.FixedDelta = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0
                        ? dt : throw new ArgumentException("--fixed-dt needs a positive number of seconds");
                    break;
                case "--screenshot":
                    o.Screenshot = Value();
                    break;
                case "--log":
                    o.LogFile = Value();
                    break;
                case "--input":
                    o.InputScript = Value();
                    break;
                case "--consent":
                    o.Consent = Value() is "agree" or "decline" ? args[i] : throw new ArgumentException("--consent takes agree or decline");
                    break;
                case "--size":
                    o.WindowSize = ParseSize(Value());
                    break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        throw new ArgumentException($"unknown option {args[i]}");
                    }

                    if (o.Target != null)
                    {
                        throw new ArgumentException($"only one package may be given (got {o.Target} and {args[i]})");
                    }

                    o.Target = args[i];
                    break;
            }
        }

        return o;
    }

    private static (int, int) ParseSize(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) && w is > 0 and <= 16384
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) && h is > 0 and <= 16384)
        {
            return (w, h);
        }

        throw new ArgumentException("--size needs WIDTHxHEIGHT in pixels (e.g. 1000x560)");
    }
}

using System.Globalization;
using System.Text;

namespace Rookery.Tools.GameServer;

/// <summary>
/// What the server does on each new session before (and while) serving requests, read from a text file:
/// one command a line, "#" starts a comment.
/// </summary>
/// <remarks>
/// Commands: <c>send HEX…</c> writes raw bytes in one write (merged, split or malformed frames);
/// <c>frame ID [HEX…]</c> writes one frame; <c>json ID TEXT</c> writes a frame with the UTF-8 text;
/// <c>pause MS</c> waits, so that the next write lands in another read; <c>wait ID</c> waits for a
/// frame with that id from the client; <c>close</c> ends the session.
/// </remarks>
public sealed class ServerScript
{
    private ServerScript(IReadOnlyList<ScriptStep> steps) => Steps = steps;

    /// <summary>The commands in order.</summary>
    public IReadOnlyList<ScriptStep> Steps { get; }

    /// <summary>Reads a script file.</summary>
    public static ServerScript Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Parses script text; a bad line throws <see cref="FormatException"/> naming its number.</summary>
    public static ServerScript Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0 && !line.TrimStart().StartsWith("json", StringComparison.Ordinal))
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            try
            {
                steps.Add(ParseLine(line));
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                throw new FormatException($"script line {i + 1}: {e.Message} ({line})", e);
            }
        }

        return new ServerScript(steps);
    }

    private static ScriptStep ParseLine(string line)
    {
        int space = line.IndexOf(' ');
        string verb = space < 0 ? line : line[..space];
        string rest = space < 0 ? string.Empty : line[(space + 1)..].Trim();
        switch (verb)
        {
            case "send":
                return new ScriptStep(ScriptVerb.Send, 0, Hex(rest));
            case "frame":
            {
                var (id, tail) = Id(rest);
                return new ScriptStep(ScriptVerb.Send, 0, FrameCodec.Pack(id, Hex(tail)));
            }

            case "json":
            {
                var (id, tail) = Id(rest);
                return new ScriptStep(ScriptVerb.Send, 0, FrameCodec.Pack(id, Encoding.UTF8.GetBytes(tail)));
            }

            case "pause":
                return new ScriptStep(ScriptVerb.Pause, int.Parse(rest, CultureInfo.InvariantCulture), []);
            case "wait":
                return new ScriptStep(ScriptVerb.Wait, Id(rest).Id, []);
            case "close":
                return new ScriptStep(ScriptVerb.Close, 0, []);
            default:
                throw new FormatException($"unknown command '{verb}'");
        }
    }

    private static (int Id, string Tail) Id(string rest)
    {
        int space = rest.IndexOf(' ');
        var head = space < 0 ? rest : rest[..space];
        int id = int.Parse(head, CultureInfo.InvariantCulture);
        if (id is < 0 or > ushort.MaxValue)
        {
            throw new FormatException($"protocol id {id} is outside 0..65535");
        }

        return (id, space < 0 ? string.Empty : rest[(space + 1)..].Trim());
    }

    private static byte[] Hex(string text) => Convert.FromHexString(text.Replace(" ", string.Empty, StringComparison.Ordinal));
}

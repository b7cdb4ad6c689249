/*
 * Turns the JSON text of an input script into a list of InputStep records, checking each step as
 * it goes. Load reads the file and hands its text to Parse, which walks the root array and has
 * ParseStep build one record per element. ParseStep settles the timing, finds the single action,
 * rejects stray fields and then leaves points, buttons, keys and drags to the Read helpers. Those
 * helpers receive ParseStep's error builder, so their messages also name the step. The first bad
 * step ends the parse with an exception, and no partial list is returned.
 */
using System.Numerics;
using System.Text.Json;

namespace Rookery.Engine.Platform.Scripted;

/// <summary>
/// Reads an input script: a JSON array of steps, each with "frame" (1 is the first frame) or "time" (seconds of
/// unscaled time since the first frame) and one action ("move", "down", "up", "click", "drag", "key",
/// "keydown", "keyup", "text", "quit", "wait"). After a "wait" the later steps count from the frame it was met. Anything it cannot read is an <see cref="InputScriptException"/> naming the step.
/// </summary>
public static class InputScript
{
    /// <summary>
    /// ParseStep uses these names both to find a step's action and to tell known fields from
    /// unknown ones. A name added here also needs its own arm in ParseStep's switch, because the
    /// default arm treats whatever is left as "quit".
    /// </summary>
    private static readonly string[] Actions = { "move", "down", "up", "click", "drag", "key", "keydown", "keyup", "text", "quit", "wait" };

    /// <summary>Reads a script file.</summary>
    public static IReadOnlyList<InputStep> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access failures are wrapped; other exceptions, such as the
            // ArgumentException for an empty path, reach the caller unchanged.
            throw new InputScriptException($"the input file {path} cannot be read: {e.Message}", e);
        }

        return Parse(text);
    }

    /// <summary>Reads a script from its JSON text.</summary>
    public static IReadOnlyList<InputStep> Parse(string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InputScriptException($"the input file is not JSON: {e.Message}", e);
        }

        // The elements read from the document are unusable once it is disposed, so every step is
        // built in full inside this block; a lazy sequence returned from here would fail when
        // enumerated.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                throw new InputScriptException("the input file must hold a JSON array of steps");
            }

            var steps = new List<InputStep>();
            int index = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                steps.Add(ParseStep(element, index++));
            }

            return steps;
        }
    }

    private static InputStep ParseStep(JsonElement e, int index)
    {
        // Builds the exception without throwing it, so callers can write it in throw expressions.
        // The index is zero-based in the record but counted from 1 in messages: index 0 reads
        // "input step 1".
        InputScriptException Bad(string why) => new($"input step {index + 1} ({Shorten(e)}): {why}");
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Bad("a step is an object");
        }

        int? frame = null;
        double? time = null;
        if (e.TryGetProperty("frame", out var f))
        {
            frame = f.ValueKind == JsonValueKind.Number && f.TryGetInt32(out var n) && n >= 1 ? n : throw Bad("\"frame\" must be a whole number from 1");
        }

        if (e.TryGetProperty("time", out var t))
        {
            time = t.ValueKind == JsonValueKind.Number && t.GetDouble() >= 0 ? t.GetDouble() : throw Bad("\"time\" must be seconds, 0 or more");
        }

        bool waits = e.TryGetProperty("wait", out _);
        // && binds tighter than ||, so this rejects a step with both fields, and one with neither
        // unless it is a "wait".
        if (frame != null && time != null || frame == null && time == null && !waits)
        {
            throw Bad("a step needs exactly one of \"frame\" and \"time\"");
        }

        var named = Actions.Where(a => e.TryGetProperty(a, out _)).ToList();
        if (named.Count != 1)
        {
            throw Bad(named.Count == 0 ? "a step needs one action (" + string.Join(", ", Actions) + ")" : "a step has one action, not " + string.Join(" and ", named));
        }

        // Catches misspelt extras that would otherwise be ignored. It runs after the action count,
        // so a lone "clik" is reported as a missing action, not as an unknown field.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name is not ("frame" or "time") && !Actions.Contains(p.Name))
            {
                throw Bad($"unknown field \"{p.Name}\"");
            }
        }

        var v = e.GetProperty(named[0]);
        // A "wait" with neither "frame" nor "time" gets time 0, so each step returned has exactly
        // one of the two set.
        return named[0] switch
        {
            "move" => new InputStep(index, frame, time, InputAction.Move, Target: ReadTarget(v, Bad)),
            "click" => new InputStep(index, frame, time, InputAction.Click, Target: ReadTarget(v, Bad)),
            "down" => new InputStep(index, frame, time, InputAction.Down, Button: ReadButton(v, Bad)),
            "up" => new InputStep(index, frame, time, InputAction.Up, Button: ReadButton(v, Bad)),
            "drag" => ReadDrag(v, index, frame, time, Bad),
            "key" => new InputStep(index, frame, time, InputAction.Key, Key: ReadKey(v, Bad)),
            "keydown" => new InputStep(index, frame, time, InputAction.KeyDown, Key: ReadKey(v, Bad)),
            "keyup" => new InputStep(index, frame, time, InputAction.KeyUp, Key: ReadKey(v, Bad)),
            "text" => v.ValueKind == JsonValueKind.String ? new InputStep(index, frame, time, InputAction.Text, Text: v.GetString()!) : throw Bad("\"text\" takes a string"),
            "wait" => v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name
                ? new InputStep(index, frame, time ?? (frame == null ? 0 : null), InputAction.Wait, Target: new InputTarget(default, name))
                : throw Bad("\"wait\" takes the name of a scene object"),
            _ => v.ValueKind == JsonValueKind.True ? new InputStep(index, frame, time, InputAction.Quit) : throw Bad("\"quit\" takes true"),
        };
    }

    private static InputStep ReadDrag(JsonElement v, int index, int? frame, double? time, Func<string, InputScriptException> bad)
    {
        if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("from", out var from) || !v.TryGetProperty("to", out var to))
        {
            throw bad("\"drag\" takes { \"from\": …, \"to\": …, \"frames\": N }");
        }

        // Used when "frames" is left out; a value that is present but below 1 or not whole is an
        // error.
        int frames = 10;
        if (v.TryGetProperty("frames", out var n))
        {
            frames = n.ValueKind == JsonValueKind.Number && n.TryGetInt32(out var k) && k >= 1 ? k : throw bad("drag \"frames\" must be a whole number from 1");
        }

        return new InputStep(index, frame, time, InputAction.Drag, Target: ReadTarget(from, bad), DragTo: ReadTarget(to, bad), DragFrames: frames);
    }

    /// <summary>
    /// A name yields a default point plus the name, and an array yields the point with a null name,
    /// so a null name marks a literal point.
    /// </summary>
    private static InputTarget ReadTarget(JsonElement v, Func<string, InputScriptException> bad)
    {
        if (v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } name)
        {
            return new InputTarget(default, name);
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v.EnumerateArray().All(c => c.ValueKind == JsonValueKind.Number))
        {
            return new InputTarget(new Vector2(v[0].GetSingle(), v[1].GetSingle()), null);
        }

        throw bad("a point is [x, y] in design-screen pixels or the name of a scene object");
    }

    private static int ReadButton(JsonElement v, Func<string, InputScriptException> bad) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var b) && b is >= 0 and <= 2 ? b : throw bad("a mouse button is 0 (left), 1 (right) or 2 (middle)");

    /// <summary>
    /// Enum.TryParse also accepts numeric text such as "65", which the int.TryParse test turns
    /// away. Case is ignored, so "space" and "Space" give the same key.
    /// </summary>
    private static Key ReadKey(JsonElement v, Func<string, InputScriptException> bad) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse<Key>(v.GetString(), ignoreCase: true, out var key) && key != Key.None && !int.TryParse(v.GetString(), out _)
            ? key
            : throw bad($"unknown key {v}; keys are named as the engine's key codes (Space, Enter, LeftShift, A…)");

    private static string Shorten(JsonElement e)
    {
        var text = e.GetRawText().ReplaceLineEndings(" ");
        // Keeps the excerpt within 60 characters: 61 or more are cut to 57 plus three dots.
        return text.Length <= 60 ? text : text[..57] + "...";
    }
}

namespace Rookery.App.Tests;

/// <summary>Runs of the real app driven by --input: the script's clicks, drags, keys and text reach the UI as real input does.</summary>
public class InputScriptRunTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    private string Script(string json)
    {
        var path = Path.Combine(_app.Work, "input.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void AScriptClicksDragsAndTypesIntoTheShowcase()
    {
        // The showcase's design is 750×1334; its controls sit at fixed offsets from the centre.
        var script = Script("""
            [
              { "frame": 3, "click": "UICanvas/CountButton" },
              { "frame": 5, "move": [195, 247] },
              { "frame": 6, "down": 0 },
              { "frame": 8, "up": 0 },
              { "frame": 10, "click": [375, 517] },
              { "frame": 11, "text": "Ada 你好" },
              { "frame": 12, "key": "Enter" },
              { "frame": 14, "drag": { "from": [100, 347], "to": [675, 347], "frames": 5 } },
              { "frame": 25, "quit": true },
              { "frame": 40, "click": "UICanvas/CountButton" }
            ]
            """);
        var (code, output) = _app.RunHeadless(AppRunner.TestPackage("ui-showcase"), 100, "--input", script);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        var reports = lines.Where(l => l.StartsWith("[Showcase] ", StringComparison.Ordinal)).ToArray();
        // A quick click, a press and release frames apart, text typed into the focused field, a drag to the slider's end
        // (its last move and its release come in one frame), and nothing after the quit.
        Assert.Equal(new[] { "[Showcase] clicks: 1", "[Showcase] clicks: 2", "[Showcase] input: Ada 你好" }, reports.Take(3));
        Assert.Equal("[Showcase] slider: 0.04", reports[3]);
        Assert.Equal("[Showcase] slider: 1.00", reports[^1]);
        Assert.Contains("[Input] frame 3: click UICanvas/CountButton at (195, 247)", lines);
        Assert.Contains("[Input] frame 11: text \"Ada 你好\"", lines);
        Assert.Contains("[Rookery] stopped after 25 frames", lines);
    }

    [Fact]
    public void AStepNamingAMissingObjectIsLoggedAndTheRunGoesOn()
    {
        var script = Script("""[ { "frame": 2, "click": "NoSuchButton" }, { "frame": 3, "click": "UICanvas/CountButton" }, { "frame": 5, "quit": true } ]""");
        var (code, output) = _app.RunHeadless(AppRunner.TestPackage("ui-showcase"), 50, "--input", script);
        Assert.True(code == 0, output);
        var lines = _app.LogLines();
        Assert.Contains(lines, l => l.StartsWith("[Input] frame 2: click NoSuchButton: there is no scene object NoSuchButton", StringComparison.Ordinal));
        Assert.Contains("[Showcase] clicks: 1", lines);
    }

    [Theory]
    [InlineData("""[ { "frame": 1, "move": [1, 1] }, { "frame": 0, "click": [1, 1] } ]""", "input step 2")]
    [InlineData("""[ { "frame": 1, "key": "NotAKey" } ]""", "unknown key")]
    [InlineData("""{ "frame": 1 }""", "JSON array")]
    [InlineData("""[ { "frame": 1, "click": [1, 1], "up": 0 } ]""", "one action")]
    public void AMalformedScriptStopsTheRunBeforeTheFirstFrame(string json, string mention)
    {
        var (code, output) = _app.RunHeadless(AppRunner.TestPackage("ui-showcase"), 5, "--input", Script(json));
        Assert.Equal(2, code);
        Assert.Contains(mention, output);
        Assert.DoesNotContain("[Rookery] first frame", output);
    }
}

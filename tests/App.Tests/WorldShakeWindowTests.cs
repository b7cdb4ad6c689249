using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Rookery.Tools.Build;

namespace Rookery.App.Tests;

/// <summary>A script's perspective board under a shaking camera, drawn by the world renderer in a real window.</summary>
public sealed partial class WorldShakeWindowTests : IDisposable
{
    private readonly AppRunner _app = new();

    public void Dispose() => _app.Dispose();

    [Fact]
    public void A_shaking_camera_moves_the_board_on_screen_within_the_shake_amount()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need an X display: run them through ./rookery test (Xvfb)");
        var source = AppRunner.TestPackage("world-shake");
        // The same board with a shake of no amount: the camera stays at its rest position.
        var still = Path.Combine(_app.Work, "still-source");
        CopyTree(source, still);
        var main = Path.Combine(still, "lua", "Main.lua");
        File.WriteAllText(main, File.ReadAllText(main).Replace("shake.shakeAmount = 0.4", "shake.shakeAmount = 0", StringComparison.Ordinal));

        var (shaking, shakingLog) = Shoot(source, "shaking");
        var (rest, restLog) = Shoot(still, "rest");

        // Every shaking frame logs the camera's place: around (0, 7, -12), never farther than the amount.
        var places = Positions().Matches(shakingLog).Select(m => new Vector3(F(m, 1), F(m, 2), F(m, 3))).ToList();
        Assert.True(places.Count > 50, shakingLog);
        Assert.All(places, p => Assert.True(Vector3.Distance(p, new Vector3(0, 7, -12)) <= 0.4f + 0.01f, p.ToString()));
        Assert.Contains(places, p => Vector3.Distance(p, new Vector3(0, 7, -12)) > 0.05f);
        Assert.All(Positions().Matches(restLog), m => Assert.Equal("(0.00, 7.00, -12.00)", m.Value));

        // The red units sit where the still camera shows them, and elsewhere under the shaking one; a shake of
        // 0.4 units at about 12 units' distance moves them by some pixels, not by a screen.
        var still_ = RedBox(rest);
        var moved = RedBox(shaking);
        Assert.True(still_.Count > 2000 && moved.Count > 2000, "the units are not drawn");
        float shift = Vector2.Distance(still_.Centre, moved.Centre);
        Assert.InRange(shift, 0.5f, 60f);
    }

    private (PngPixels Shot, string Log) Shoot(string source, string name)
    {
        var package = Path.Combine(_app.Work, name);
        PackageBuilder.Build(source, package);
        var shot = Path.Combine(Environment.GetEnvironmentVariable("ROOKERY_SHOTS") ?? _app.Work, $"world-shake-{name}.png");
        var (code, output) = _app.Run("run", package, "--frames", "200", "--fixed-dt", "0.02", "--screenshot", shot, "--data", Path.Combine(_app.Work, name + "-data"), "--consent", "agree");
        Assert.True(code == 0, output);
        Assert.Contains("[WorldShake] board ready", output);
        return (PngPixels.Read(shot), output);
    }

    private static (int Count, Vector2 Centre) RedBox(PngPixels png)
    {
        long sx = 0, sy = 0;
        int n = 0;
        for (int y = 0; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width; x++)
            {
                var (r, g, b) = png.Rgb(x, y);
                if (r > 120 && g < 70 && b < 60)
                {
                    sx += x;
                    sy += y;
                    n++;
                }
            }
        }

        return (n, n == 0 ? Vector2.Zero : new Vector2(sx / (float)n, sy / (float)n));
    }

    private static float F(Match m, int group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex(@"^\((-?\d+\.\d+), (-?\d+\.\d+), (-?\d+\.\d+)\)$", RegexOptions.Multiline)]
    private static partial Regex Positions();
}

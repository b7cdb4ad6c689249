/*
 * Draws a fixed test scene through the backend interfaces, so the same code runs on a window or
 * headless. The font and texture are created once, then each frame polls input, draws and
 * presents. Both are released when the method exits, so the caller must keep the backend open
 * until then and dispose it afterwards.
 */
using System.Numerics;
using Rookery.Engine.Platform;

namespace Rookery.Engine.Raylib;

/// <summary>A small scene that exercises every drawing call; the app runs it to check a machine's window, fonts and GPU path.</summary>
public static class BackendDemo
{
    /// <summary>Draws <paramref name="frames"/> frames on an open backend (Poll, BeginFrame, draw, EndFrame), then saves a screenshot if asked.</summary>
    public static void Run(IBackend backend, int frames, string? screenshotPath = null, string? fontPath = null)
    {
        // Zero passes and skips the loop, so a screenshot then depends on a frame presented
        // earlier.
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        fontPath ??= FontLocator.Locate().RequirePrimary();
        using var font = backend.Graphics.LoadFont(fontPath) ?? throw new FileNotFoundException("the demo font did not load", fontPath);
        byte[] checker = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
        {
            // Column plus row parity picks the shade: pixel 0 gives 230, pixel 1 gives 60, and
            // pixel 8, starting the next row, gives 60.
            byte v = ((i % 8) + (i / 8)) % 2 == 0 ? (byte)230 : (byte)60;
            checker.AsSpan(i * 4, 4).Fill(v);
            // Fill wrote the shade into all four bytes, so alpha is set back to opaque.
            checker[i * 4 + 3] = 255;
        }
        using var texture = backend.Graphics.CreateTexture(8, 8, checker);
        var quad = new Vertex[4];
        for (int frame = 0; frame < frames; frame++)
        {
            backend.Input.Poll();
            backend.BeginFrame();
            var g = backend.Graphics;
            float w = backend.Width, h = backend.Height;
            g.Clear(Color.FromBytes(24, 28, 36));
            g.DrawRectangle(new RectF(0, 0, w, 64), Color.FromBytes(48, 96, 160));
            g.DrawText(font, "正在更新文件 1.0.3", new Vector2(16, 18), 28, Color.White);
            g.DrawTexture(texture, new RectF(0, 0, 8, 8), new RectF(16, 96, 128, 128), Color.White);
            // Runs from 0 to just under 1: four frames give 0, 0.25, 0.5 and 0.75.
            float t = frame / (float)Math.Max(1, frames);
            // Corners go top left, bottom left, bottom right, top right, with texture coordinates
            // to match.
            quad[0] = new Vertex(new Vector2(170, 96), new Vector2(0, 0), Color.FromBytes(255, 80, 80));
            quad[1] = new Vertex(new Vector2(170, 224), new Vector2(0, 1), Color.FromBytes(80, 255, 80));
            quad[2] = new Vertex(new Vector2(298, 224), new Vector2(1, 1), Color.FromBytes(80, 80, 255));
            quad[3] = new Vertex(new Vector2(298, 96), new Vector2(1, 0), Color.FromBytes(255, 255, 80));
            g.DrawQuads(null, quad);
            g.PushClip(new RectF(16, 240, w - 32, 40));
            // Spans y 230 to 290 against a clip of 240 to 280, so a working clip trims 10 pixels
            // above and below.
            g.DrawRectangle(new RectF(16 + t * 100, 230, w, 60), Color.FromBytes(200, 140, 40));
            g.DrawText(font, "Clipped: 进度 " + (int)(t * 100) + "%", new Vector2(24, 248), 20, Color.Black);
            g.PopClip();
            backend.EndFrame();
        }
        // A headless backend may return false without error; a windowed one must save.
        if (screenshotPath != null && !backend.SaveScreenshot(screenshotPath) && !backend.IsHeadless)
            throw new IOException($"the screenshot could not be saved to {screenshotPath}");
    }
}

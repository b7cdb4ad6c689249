/*
 * Checks the raylib backend against a real window: presented frames, resizing, clipboard, window
 * state, thread rules, sound, the demo scene and key values. Tests that need the window pass a
 * callback to WindowThread.Run, because the backend refuses calls from a thread other than its
 * own. The window is shared through the xUnit collection, so a test that changes it, as the resize
 * test does, has to put it back. Files written to the temp folder get a unique name and are
 * deleted in a finally block.
 */
using Raylib_cs;
using Rookery.Engine.Platform;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Raylib.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibBackendTests(WindowThread window)
{
    [Fact]
    public void ScreenshotIsTheLastPresentedFrameEvenWhileTheNextIsDrawn()
    {
        window.Run(backend =>
        {
            // A blue frame is presented first so that the red one, begun but not ended, has
            // something to be told apart from.
            Window.Frame(backend, g => g.Clear(Color.FromBytes(0, 0, 255)));
            backend.BeginFrame();
            backend.Graphics.Clear(Color.FromBytes(255, 0, 0));
            // Taken between BeginFrame and EndFrame, this must still show blue; only the shot
            // after EndFrame may show red.
            var during = Window.Screenshot(backend);
            backend.EndFrame();
            var after = Window.Screenshot(backend);

            Assert.Equal((WindowThread.Width, WindowThread.Height), (during.Width, during.Height));
            Assert.Equal(((byte)0, (byte)0, (byte)255), during.Rgb(5, 5));
            Assert.Equal(((byte)255, (byte)0, (byte)0), after.Rgb(5, 5));
            Assert.Equal(255, after.GetPixel(5, 5).A);
        });
    }

    [Fact]
    public void ResizingTheWindowChangesWidthHeightAndTheFrameSize()
    {
        window.Run(backend =>
        {
            try
            {
                backend.SetWindowSize(400, 300);
                // The new size need not be reported at once, so empty frames are run until it is.
                // The limit of 200 turns a resize that never arrives into a failed assertion
                // instead of a hang.
                for (int i = 0; i < 200 && (backend.Width, backend.Height) != (400, 300); i++)
                    Window.Frame(backend, _ => { });
                Assert.Equal((400, 300), (backend.Width, backend.Height));
                // The square fills the bottom-right corner, x 390 to 399 and y 290 to 299, so it
                // shows only if the drawing area really reaches the new size.
                var shot = Window.Frame(backend, g => g.DrawRectangle(new RectF(390, 290, 10, 10), Color.FromBytes(0, 255, 0)));
                Assert.Equal((400, 300), (shot.Width, shot.Height));
                Assert.Equal(((byte)0, (byte)255, (byte)0), shot.Rgb(395, 295));
            }
            finally
            {
                // Other tests in the collection use the same window and expect its usual size, so
                // it is restored even when an assertion above fails.
                backend.SetWindowSize(WindowThread.Width, WindowThread.Height);
                for (int i = 0; i < 200 && backend.Width != WindowThread.Width; i++) Window.Frame(backend, _ => { });
            }
        });
    }

    [Theory]
    [InlineData("plain ascii")]
    [InlineData("正在更新文件 1.0.3")]
    [InlineData("emoji 🎲 and ünïcödé")]
    public void ClipboardRoundTripsUnicode(string text)
    {
        window.Run(backend =>
        {
            backend.Clipboard.SetText(text);
            Assert.Equal(text, backend.Clipboard.GetText());
        });
    }

    [Fact]
    public void OpenWindowIsForegroundAndNotAskedToClose()
    {
        window.Run(backend =>
        {
            // One frame is run first so the state read below comes from a window that has already
            // presented something.
            Window.Frame(backend, _ => { });
            Assert.True(backend.IsOpen);
            Assert.False(backend.CloseRequested);
            Assert.True(backend.IsForeground);
            Assert.Equal("raylib", backend.Name);
            Assert.False(backend.IsHeadless);
        });
    }

    [Fact]
    public void ASecondWindowAndCallsFromAnotherThreadAreRefused()
    {
        window.Run(backend =>
        {
            using var second = new RaylibBackend();
            var error = Assert.Throws<InvalidOperationException>(() => second.Open(new WindowOptions()));
            Assert.Contains("one window", error.Message);
            Exception? offThread = null;
            // Record.Exception catches the error inside the new thread, where an unhandled one
            // would end the test process. Join then makes sure offThread is set before it is read.
            var thread = new Thread(() => offThread = Record.Exception(backend.BeginFrame));
            thread.Start();
            thread.Join();
            Assert.IsType<InvalidOperationException>(offThread);
            Assert.Contains("thread", offThread.Message);
        });
    }

    [Fact]
    public void SoundsLoadAndKeepStateWithOrWithoutADevice()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"rookery-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(wav, Wave(seconds: 0.5));
        try
        {
            window.Run(backend =>
            {
                using var sound = backend.Audio.LoadSound(wav);
                Assert.NotNull(sound);
                sound.Volume = 0.25f;
                sound.Loop = true;
                sound.Play();
                Assert.Equal(0.25f, sound.Volume);
                Assert.True(sound.Loop);
                // With a device the sound plays; without one it plays silently. Either way it reports playing.
                Assert.True(sound.IsPlaying);
                sound.Stop();
                Assert.False(sound.IsPlaying);
                // A file that does not exist gives null rather than an exception.
                Assert.Null(backend.Audio.LoadSound(wav + ".missing"));
            });
        }
        finally
        {
            File.Delete(wav);
        }
    }

    [Fact]
    public void DemoSceneRunsItsFramesAndSavesAScreenshot()
    {
        var (primary, _) = Fonts.Require();
        string shot = Path.Combine(Path.GetTempPath(), $"rookery-demo-{Guid.NewGuid():N}.png");
        try
        {
            window.Run(backend =>
            {
                long before = backend.FrameCount;
                BackendDemo.Run(backend, frames: 3, screenshotPath: shot, fontPath: primary);
                // The count is compared with its value beforehand because the window has already
                // presented frames for other tests.
                Assert.Equal(before + 3, backend.FrameCount);
                var image = PngImage.Load(shot);
                Assert.NotNull(image);
                Assert.True(image.Ink(new RectF(0, 0, image.Width, image.Height)) > 1000);
            });
        }
        finally
        {
            File.Delete(shot);
        }
    }

    /// <summary>
    /// None is left out because it names no key.
    /// </summary>
    public static TheoryData<Key> AllKeys => new(Enum.GetValues<Key>().Where(k => k != Key.None));

    [Theory]
    [MemberData(nameof(AllKeys))]
    public void EveryKeyIsTheSameKeyInRaylib(Key key)
    {
        // Key values are passed to raylib as they are, so each must name the same key there.
        var native = (KeyboardKey)(int)key;
        // Checked first for a clear message: an undefined value would otherwise turn into its bare
        // number in the name comparison below.
        Assert.True(Enum.IsDefined(native), $"{key} = {(int)key} is no raylib key");
        // The two enums spell only the digit row differently, so Alpha7 becomes Seven and other
        // names must match as they are.
        string expected = key.ToString().Replace("Alpha0", "Zero").Replace("Alpha1", "One").Replace("Alpha2", "Two")
            .Replace("Alpha3", "Three").Replace("Alpha4", "Four").Replace("Alpha5", "Five").Replace("Alpha6", "Six")
            .Replace("Alpha7", "Seven").Replace("Alpha8", "Eight").Replace("Alpha9", "Nine");
        Assert.Equal(expected, native.ToString());
    }

    /// <summary>
    /// Builds a mono 16-bit WAV of a 440 Hz tone in memory. For 0.5 seconds that is 11,025 samples,
    /// so 22,050 data bytes.
    /// </summary>
    private static byte[] Wave(double seconds)
    {
        const int rate = 22050;
        int samples = (int)(rate * seconds);
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        // This size leaves out the 8 bytes of the RIFF tag and the size itself: 36 + 22,050 =
        // 22,086 for a file of 22,094 bytes.
        w.Write(36 + samples * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        // Bytes per second: one channel of two bytes per sample gives 44,100. It must agree with
        // the rate and sample size around it.
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (int i = 0; i < samples; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        w.Flush();
        return stream.ToArray();
    }
}

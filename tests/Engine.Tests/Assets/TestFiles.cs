/*
 * Builds the inputs for the asset tests in code, so no binary files need to be stored with them.
 * Png, Wav and Text produce the content, WriteBundle packs it into a bundle file, and StepUntil
 * drives a world until background loading has finished.
 */
using Rookery.Engine.Platform.Headless;
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Rookery.Engine.Assets;

namespace Rookery.Engine.Tests.Assets;

/// <summary>Small real files for asset tests: PNG, WAV, templates, and bundle files in a temp folder.</summary>
internal static class TestFiles
{
    /// <summary>
    /// Repeats one opaque RGBA pixel width * height times; 8 by 4 gives 32 pixels, or 128 bytes,
    /// before encoding.
    /// </summary>
    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0) =>
        PngImage.Encode(width, height, Enumerable.Range(0, width * height).SelectMany(_ => new[] { r, g, b, (byte)255 }).ToArray());

    /// <summary>
    /// Writes an uncompressed mono WAV with 8 bits per sample, so one sample is one byte: 0.1 s at
    /// 8000 Hz gives 800 data bytes after the 44-byte header.
    /// </summary>
    public static byte[] Wav(double seconds, int rate = 8000)
    {
        int samples = (int)(seconds * rate);
        var bytes = new byte[44 + samples];
        "RIFF"u8.CopyTo(bytes);
        // The RIFF size leaves out its own first 8 bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), 36 + samples);
        "WAVEfmt "u8.CopyTo(bytes.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(24), rate);
        // Bytes per second equal the sample rate only because each sample is one byte; stereo or
        // 16-bit data would need a larger value here and in the block size below.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(28), rate);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(32), 1);
        BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(34), 8);
        "data"u8.CopyTo(bytes.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(40), samples);
        return bytes;
    }

    public static BundleSource Text(string name, string text, AssetKind kind = AssetKind.Text) => new(name, kind, Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// The name serves as both file name and bundle name, and an existing file of that name is
    /// overwritten.
    /// </summary>
    public static string WriteBundle(string folder, string name, params BundleSource[] assets)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, BundleFile.Write(name, assets));
        return path;
    }

    /// <summary>Steps frames until the condition holds; background reads finish between frames (bounded by a generous deadline, not by a frame count).</summary>
    public static void StepUntil(World world, Func<bool> condition, int maxFrames = 100000)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // The condition is tested before each step, so one that already holds costs no frame.
        for (int i = 0; i < maxFrames && !condition() && DateTime.UtcNow < deadline; i++)
        {
            world.Step(0.02f);
            if (!condition())
            {
                // Gives background reads time to progress.
                Thread.Sleep(1);
            }
        }

        // Evaluated once more after the loop, so a timeout fails the test here; the condition
        // should have no side effects.
        Assert.True(condition(), "condition not reached");
    }

}

/*
 * Checks that decoding a texture's pixels early on a worker thread changes nothing but the timing.
 * DecodeAhead only prepares the pixels; the device texture appears when Native is read on the
 * test's thread, and needs a live world.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Assets;

public class Texture2DTests
{
    public static TheoryData<bool> Backends => new() { false, true };

    /// <summary>A 3x2 image whose every pixel differs, so a swapped channel, row or column shows.</summary>
    private static byte[] Pixels() => Enumerable.Range(0, 3 * 2).SelectMany(i => new[] { (byte)(i * 40), (byte)(255 - (i * 30)), (byte)(i * 7), (byte)(100 + i) }).ToArray();

    [Theory]
    [MemberData(nameof(Backends))]
    public void Pixels_decoded_ahead_on_a_worker_make_the_same_texture_as_decoding_on_first_use(bool withBackend)
    {
        // Without a backend argument the world must still yield headless textures, which the type
        // checks below confirm for both cases.
        using var world = new World(withBackend ? new HeadlessBackend() : null);
        var png = PngImage.Encode(3, 2, Pixels());
        var ahead = new Texture2D("ahead", png);
        var thread = new Thread(ahead.DecodeAhead);
        thread.Start();
        // Joining ensures the decoded pixels are in place before Native is read.
        thread.Join();
        var lazy = new Texture2D("lazy", png);

        var a = Assert.IsType<HeadlessTexture>(ahead.Native);
        var b = Assert.IsType<HeadlessTexture>(lazy.Native);
        Assert.Equal((3, 2), (a.Width, a.Height));
        Assert.Equal(Pixels(), a.Pixels);
        Assert.Equal(b.Pixels, a.Pixels);
        // A second read returns the same device texture instead of uploading again.
        Assert.Same(a, ahead.Native);
    }

    [Fact]
    public void A_texture_destroyed_before_its_upload_gives_no_device_texture()
    {
        using var world = new World();
        var texture = new Texture2D("gone", PngImage.Encode(3, 2, Pixels()));
        texture.DecodeAhead();
        EngineObject.DestroyImmediate(texture);
        // Decoded pixels waiting for upload must not bring a destroyed texture back.
        Assert.Null(texture.Native);
    }
}

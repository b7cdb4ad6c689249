/*
 * Tests sound playback in a world without a backend and in one with the headless audio device.
 * SoundSource depends on world steps to notice that a clip has ended, should loop or was
 * destroyed, so the tests start a sound, advance time and then check its state.
 */
using Rookery.Engine.Assets;
using Rookery.Engine.Platform.Headless;

namespace Rookery.Engine.Tests.Assets;

public class SoundSourceTests : IDisposable
{
    /// <summary>
    /// Created by each test, since the backend differs; it stays null in the test that needs no
    /// world.
    /// </summary>
    private World? _world;

    public void Dispose() => _world?.Dispose();

    [Fact]
    public void Without_a_backend_it_plays_silently_for_the_clip_length_and_loops()
    {
        _world = new World();
        var clip = new AudioClip("beep", TestFiles.Wav(0.1));
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = clip;
        // Volume is limited to 1 at the top, so 3 reads back as 1.
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
        source.Play();
        Assert.True(source.IsPlaying);
        // The clip lasts 0.1 s, and six frames are enough for it to run out; the looping run below
        // outlasts it with twenty.
        _world.RunFrames(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        _world.RunFrames(20);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void With_a_silent_device_it_opens_a_voice_with_its_volume_and_restarts_a_loop()
    {
        var backend = new HeadlessBackend();
        _world = new World(backend);
        var audio = (HeadlessAudio)backend.Audio;
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = new AudioClip("beep", TestFiles.Wav(0.1));
        source.Volume = 0.5f;
        source.Loop = true;
        source.Play();
        var voice = Assert.Single(audio.Sounds);
        Assert.True(voice.IsPlaying);
        Assert.Equal(0.5f, voice.Volume);

        // Advancing the device by 1 s runs past the 0.1 s clip and stops the voice. Only the next
        // world step restarts it, on the same voice, which brings the play count to 2.
        audio.Advance(1.0);
        Assert.False(voice.IsPlaying);
        _world.Step(0.02f);
        Assert.True(voice.IsPlaying);
        Assert.Equal(2, voice.PlayCount);
    }

    [Fact]
    public void A_destroyed_clip_falls_silent_without_failing()
    {
        _world = new World(new HeadlessBackend());
        var clip = new AudioClip("beep", TestFiles.Wav(1));
        var source = new SceneObject("S").AddComponent<SoundSource>();
        source.Clip = clip;
        source.Play();
        EngineObject.DestroyImmediate(clip);
        _world.Step(0.02f);
        Assert.False(source.IsPlaying);
        Assert.Null(source.Clip);
        // With its clip gone, the source ignores Play and does not throw.
        source.Play();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Bytes_that_are_not_sound_are_refused()
    {
        Assert.Throws<FormatException>(() => new AudioClip("x", "nope"u8.ToArray()));
    }
}

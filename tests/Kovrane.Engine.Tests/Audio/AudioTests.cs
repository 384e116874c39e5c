/*
 * Tests audio without sound hardware: clip loading by NullAudioDevice, and AudioSource playing
 * through the device of a headless host. Setup builds host, source and device; a test then drives
 * the source, steps the host in frames of 0.1 s and reads the result from the source or from the
 * device's list of voices. WAV files are written to a temporary folder that lives as long as the
 * test instance.
 */
using Kovrane.Engine;

namespace Kovrane.Engine.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kovrane-audio-" + Guid.NewGuid().ToString("N"));

    public AudioTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed, so an IOException
        // is swallowed here.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A silent PCM WAV file; an extra chunk before the data, as some tools write.</summary>
    private string WriteWav(string name, int sampleRate, int channels, int bits, float seconds)
    {
        var path = Path.Combine(_dir, name);
        // The cast drops a part sample: 22050 Hz for 1.25 s is 27562.5, so 27562 samples of 2
        // channels at 16 bits give 110248 bytes. The length is then about 1.24998 s, which still
        // equals 1.25 to three decimals.
        var dataBytes = (int)(sampleRate * seconds) * channels * bits / 8;
        using var w = new BinaryWriter(File.Create(path));
        // The RIFF size leaves out its own 8 bytes: 36 covers WAVE, the fmt chunk and the data
        // header, and 12 the LIST chunk.
        w.Write("RIFF"u8); w.Write(36 + 12 + dataBytes); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(sampleRate);
        // Bytes per second, then bytes per sample frame: 88200 and 2 for 44100 Hz mono at 16 bits.
        w.Write(sampleRate * channels * bits / 8); w.Write((short)(channels * bits / 8)); w.Write((short)bits);
        w.Write("LIST"u8); w.Write(4); w.Write("INFO"u8);
        w.Write("data"u8); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        return path;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The cast throws if the headless runtime uses
    /// another device.
    /// </summary>
    private static (HeadlessHost Host, AudioSource Source, NullAudioDevice Device) Setup()
    {
        var host = new HeadlessHost(0.1f);
        var device = (NullAudioDevice)host.Runtime.Audio;
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        return (host, source, device);
    }

    [Theory]
    [InlineData(44100, 1, 16, 0.5f)]
    [InlineData(22050, 2, 16, 1.25f)]
    [InlineData(48000, 2, 8, 2f)]
    public void Null_device_loads_a_wav_with_its_length(int rate, int channels, int bits, float seconds)
    {
        var path = WriteWav("click.wav", rate, channels, bits, seconds);
        var clip = new NullAudioDevice().LoadClip(path);
        Assert.NotNull(clip);
        // The clip takes its name from the file, without folder or extension.
        Assert.Equal("click", clip.Name);
        Assert.Equal(seconds, clip.Length, 3);
    }

    [Fact]
    public void Missing_and_broken_files_load_as_null_with_an_error()
    {
        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(_dir, "text.wav"), "this is not audio");
        var device = new NullAudioDevice();
        Assert.Null(device.LoadClip(Path.Combine(_dir, "none.wav")));
        Assert.Null(device.LoadClip(Path.Combine(_dir, "text.wav")));
        // One error for each failed load, the missing file and the unreadable one.
        Assert.Equal(2, log.Errors.Count());
    }

    [Fact]
    public void Source_plays_its_clip_until_the_clip_ends_and_a_loop_goes_on()
    {
        var (host, source, device) = Setup();
        using var _ = host;
        // The device is never ready here, yet the source still has to report playing and ending.
        Assert.False(device.IsReady);
        source.Play(); // no clip: nothing happens
        Assert.False(source.IsPlaying);

        source.Clip = new AudioClip("hit", "", 0.5f);
        source.Play();
        Assert.True(source.IsPlaying);
        // Six frames make 0.6 s, just past the clip's 0.5 s.
        host.Step(6);
        Assert.False(source.IsPlaying);

        source.Loop = true;
        source.Play();
        // Three seconds is six times the clip's length, so only looping can keep it playing.
        host.Step(30);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Volume_and_mute_reach_every_voice_and_one_shots_keep_their_scale()
    {
        var (host, source, device) = Setup();
        using var _ = host;
        source.Clip = new AudioClip("music", "", 10f);
        source.Volume = 0.8f;
        source.Play();
        source.PlayOneShot(new AudioClip("click", "", 5f), 0.5f);
        // Played lists voices in the order they started: the main clip, then the one-shot.
        var main = device.Played[0].Voice;
        var shot = device.Played[1].Voice;
        // Source volume times the shot's own scale: 0.8 * 0.5 = 0.4.
        Assert.Equal(0.4f, device.VolumeOf(shot)!.Value, 4);

        source.Volume = 0.5f;
        Assert.Equal((0.5f, 0.25f), (device.VolumeOf(main)!.Value, device.VolumeOf(shot)!.Value));
        // Mute silences the voices but leaves the set volume alone, so unmuting brings 0.5 back.
        source.Mute = true;
        Assert.Equal((0f, 0f), (device.VolumeOf(main)!.Value, device.VolumeOf(shot)!.Value));
        source.Mute = false;
        Assert.Equal(0.5f, device.VolumeOf(main)!.Value);

        // Values above 1 are clamped to 1.
        source.Volume = 3f;
        Assert.Equal(1f, source.Volume);
    }

    [Fact]
    public void One_shots_overlap_and_leave_the_main_voice_alone()
    {
        var (host, source, device) = Setup();
        using var _ = host;
        var click = new AudioClip("click", "", 0.2f);
        source.PlayOneShot(click);
        source.PlayOneShot(click);
        // A null clip starts no voice, so the count below stays at two.
        source.PlayOneShot(null);
        Assert.Equal(2, device.PlayingCount);
        // IsPlaying speaks for the main voice only, not for one-shots.
        Assert.False(source.IsPlaying);
        host.Step(3);
        Assert.Equal(0, device.PlayingCount);
    }

    [Fact]
    public void Disabling_or_destroying_the_source_stops_its_sound()
    {
        var (host, source, device) = Setup();
        using var _ = host;
        source.Clip = new AudioClip("music", "", 10f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(new AudioClip("click", "", 5f));
        source.Enabled = false;
        Assert.Equal(0, device.PlayingCount);

        source.Enabled = true;
        // Something must be playing again, or the count of zero after Destroy would prove nothing.
        source.Play();
        GameObject.Destroy(source.GameObject);
        Assert.Equal(0, device.PlayingCount);
    }

    [Fact]
    public void Volume_tween_fades_the_voice_out_and_dies_with_its_source()
    {
        var (host, source, device) = Setup();
        using var _ = host;
        source.Clip = new AudioClip("music", "", 60f);
        source.Loop = true;
        source.Play();
        var voice = device.Played[0].Voice;

        var fade = source.TweenVolume(0f, 1f).SetEase(Ease.OutQuad).OnComplete(source.Stop);
        // Out-quad at 0.5 is 1 - (1 - 0.5)² = 0.75, so a fade from 1 to 0 stands at 0.25.
        host.Step(5);
        Assert.Equal(0.25f, device.VolumeOf(voice)!.Value, 3); // out-quad at half time: 0.75 of the way
        // The fade reaches its full second here, and its OnComplete is what stops the source.
        host.Step(5);
        Assert.False(fade.IsActive);
        Assert.Equal(0f, source.Volume);
        Assert.False(source.IsPlaying);

        // The first fade left the volume at 0; the second needs something to fade from.
        source.Volume = 1f;
        var second = source.TweenVolume(0f, 1f);
        host.Step(1);
        GameObject.Destroy(source.GameObject);
        // Only about 0.3 s of the 1 s tween has passed by now, so it is inactive because its
        // source is gone and not because it finished.
        host.Step(2);
        Assert.False(second.IsActive);
    }
}

/*
 * Checks the Raylib sound device against real files and real playback time. Each test opens the
 * device, loads WAV files that Wav synthesises into a temporary folder, and shuts the device down
 * in a finally block. Voices advance while device.Update is called, so the waits go through
 * Within, whose condition both updates the device and asks whether the voice has ended.
 */
using System.Diagnostics;
using Kovrane.Engine;
using Kovrane.RaylibHost;

namespace Kovrane.Raylib.Tests;

/// <summary>
/// A test that needs a sound output. On Linux that is a sound card, or an ALSA
/// configuration whose default device is the null sink (.ci/run sets ALSA_CONFIG_PATH to one).
/// </summary>
public sealed class NeedsSoundFactAttribute : FactAttribute
{
    public NeedsSoundFactAttribute()
    {
        // Skip stays null when a sound output is expected, and xUnit then runs the test. The
        // variable need only be set; the configuration it names is not opened here.
        if (OperatingSystem.IsLinux() && !Directory.Exists("/dev/snd") && Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is null)
            Skip = "No sound output: no /dev/snd and no ALSA_CONFIG_PATH (.ci/run points it at a null sink).";
    }
}

public class AudioDeviceTests : IDisposable
{
    // Silent, so a machine with a real sound card stays quiet while the voices run.
    private const float Quiet = 0f;

    /// <summary>
    /// xUnit builds a new instance for each test, so each test writes into its own folder and
    /// Dispose removes just that one.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("kovrane-audio-");

    public void Dispose() => _dir.Delete(recursive: true);

    [NeedsSoundFact]
    public void Voices_play_loop_stop_and_finish()
    {
        var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);
        try
        {
            var clip = device.LoadClip(Wav("blip.wav", seconds: 0.15, rate: 22050));
            Assert.NotNull(clip);
            Assert.Equal(0.15f, clip.Length, 2);

            var once = device.Play(clip, Quiet, loop: false);
            var looped = device.Play(clip, Quiet, loop: true);
            var stopped = device.Play(clip, Quiet, loop: false);
            // Three plays of one clip must give three different voices, or stopping one below
            // would also end another.
            Assert.Equal(3, new[] { once, looped, stopped }.Distinct().Count());
            Assert.All(new[] { once, looped, stopped }, v => Assert.True(device.IsPlaying(v)));

            device.Stop(stopped);
            Assert.False(device.IsPlaying(stopped));
            device.Stop(stopped); // stopping twice, or the empty voice, is nothing
            device.Stop(AudioVoice.None);
            device.SetVolume(stopped, Quiet);

            // The polled condition calls Update itself; a bare wait would leave the device without
            // its frame updates. The clip lasts 0.15 s, so 5 s leaves ample room.
            Assert.True(Within(TimeSpan.FromSeconds(5), () => { device.Update(0.016f); return !device.IsPlaying(once); }),
                "a one-shot voice never finished");
            Assert.True(device.IsPlaying(looped), "the looping voice ended with its clip");

            device.SetLoop(looped, false);
            Assert.True(Within(TimeSpan.FromSeconds(5), () => { device.Update(0.016f); return !device.IsPlaying(looped); }),
                "a voice taken off loop never finished");

            // Unloading a clip that is still playing ends its voice, and a later Play of that clip
            // answers with the empty voice instead of throwing.
            var again = device.Play(clip, Quiet, loop: true);
            device.UnloadClip(clip);
            Assert.False(device.IsPlaying(again));
            Assert.True(clip.IsUnloaded);
            Assert.Equal(AudioVoice.None, device.Play(clip, Quiet, loop: false));
        }
        finally { device.Shutdown(); }
    }

    [NeedsSoundFact]
    public void Long_clips_stream_and_bad_files_give_no_clip()
    {
        var device = RaylibAudioDevice.TryOpen();
        Assert.NotNull(device);
        using var log = new LogCapture();
        try
        {
            // One second past the streaming threshold puts the clip on the streamed path; the low
            // rate keeps the file small.
            var music = device.LoadClip(Wav("theme.wav", seconds: RaylibAudioDevice.StreamAboveSeconds + 1, rate: 8000));
            Assert.NotNull(music);
            var voice = device.Play(music, Quiet, loop: true);
            Assert.True(device.IsPlaying(voice));
            for (var i = 0; i < 5; i++) device.Update(0.016f);
            Assert.True(device.IsPlaying(voice));
            device.Stop(voice);
            Assert.False(device.IsPlaying(voice));

            var garbage = Path.Combine(_dir.FullName, "noise.wav");
            File.WriteAllText(garbage, "not a wave file");
            Assert.Null(device.LoadClip(Path.Combine(_dir.FullName, "missing.wav")));
            Assert.Null(device.LoadClip(garbage));
            // One error for the missing file and one for the unreadable one: a failed load returns
            // null and is logged once.
            Assert.Equal(2, log.Errors.Count(e => e.Context == "Audio"));
        }
        finally { device.Shutdown(); }

        Assert.False(device.IsReady);
    }

    private static bool Within(TimeSpan limit, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (done()) return true;
            Thread.Sleep(10);
        }
        // A last check after the limit, so a condition that came true during the final sleep still
        // counts.
        return done();
    }

    /// <summary>A mono 16-bit PCM sine tone.</summary>
    private string Wav(string name, double seconds, int rate)
    {
        // Truncates to whole frames: 0.15 s at 22050 Hz gives 3307, which still rounds to 0.15 s
        // in the length check.
        var frames = (int)(seconds * rate);
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size leaves out its own first 8 bytes: 4 for WAVE, 24 for the fmt chunk, 8 for
        // the data header, then 2 bytes a frame. For 3307 frames that is 36 + 6614 = 6650.
        w.Write("RIFF"u8); w.Write(36 + frames * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(frames * 2);
        for (var i = 0; i < frames; i++) w.Write((short)(Math.Sin(i * 2 * Math.PI * 440 / rate) * 8000));
        w.Flush();
        var path = Path.Combine(_dir.FullName, name);
        File.WriteAllBytes(path, ms.ToArray());
        return path;
    }
}

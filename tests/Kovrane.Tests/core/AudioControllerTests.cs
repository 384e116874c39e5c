/*
 * Tests AudioController without sound, by reading back the plays, with clip and volume, that a
 * NullAudioDevice has recorded. Most tests build a lone controller inside Runtime.Build, step the
 * host, call the controller and count the plays. The tests on loading at start and on freeing
 * clips run App.Start instead and take the controller from ControllerManager. Time moves on
 * through the host's steps, so the frame length and the number of steps between two calls decide
 * what the throttle and the fade should have done.
 */
using Kovrane.Core;
using Kovrane.Engine;

namespace Kovrane.Tests.Core;

public sealed class AudioControllerTests : GameTest
{
    private NullAudioDevice Device => (NullAudioDevice)Runtime.Audio;

    /// <summary>
    /// Sources and clips are assigned by hand inside the Build callback, so a test knows which clip
    /// objects to look for and needs no sound files. The interval is a parameter because the
    /// throttle tests work out their call times from it.
    /// </summary>
    private AudioController NewAudio(float replayInterval = 0.5f) => Runtime.Build(() =>
    {
        var obj = new GameObject("AudioController");
        var audio = obj.AddComponent<AudioController>();
        audio.GameplayAudioSource = App.AddChild<AudioSource>(obj, "GameplayAudioSource");
        audio.MusicAudioSource = App.AddChild<AudioSource>(obj, "MusicAudioSource");
        audio.AudioReplayInterval = replayInterval;
        audio.AudioMusic = new AudioClip("music", "music.wav", 30f);
        audio.AudioButtonClick = new AudioClip("click", "click.wav", 0.1f);
        return audio;
    });

    private int Plays(AudioClip clip) => Device.Played.Count(p => p.Clip == clip);

    [Fact]
    public void The_throttled_one_shot_repeats_a_clip_only_after_the_interval()
    {
        // Steps of 0.2 s against an interval of 0.5 s put calls on both sides of the limit: 0.2 s
        // and 0.4 s after the first hit are held back.
        Host.FrameDelta = 0.2f;
        var audio = NewAudio(replayInterval: 0.5f);
        var hit = new AudioClip("hit", "hit.wav", 0.1f);
        var splash = new AudioClip("splash", "splash.wav", 0.1f);
        Host.Step();

        audio.PlayOneShot(hit, 0.7f);   // t = 0.2
        Host.Step();
        audio.PlayOneShot(hit, 0.7f);   // t = 0.4
        audio.PlayOneShot(splash, 0.7f); // another clip has its own clock
        Host.Step();
        audio.PlayOneShot(hit, 0.7f);   // t = 0.6
        Assert.Equal(1, Plays(hit));
        Assert.Equal(1, Plays(splash));
        Assert.Equal(0.7f, Device.Played[0].Volume, 3);

        // Reaches t = 1.0. The refused call at 0.6 is only 0.4 s old by then, so a second hit
        // shows that the interval runs from the last play heard, not from the last attempt.
        Host.Step(2);
        audio.PlayOneShot(hit, 0.7f);   // t = 1.0, 0.8 s after the first
        audio.PlayOneShot(splash, 0.7f); // 0.6 s after its first
        Assert.Equal(2, Plays(hit));
        Assert.Equal(2, Plays(splash));

        audio.PlayOneShot(null, 1f); // nothing to play, nothing breaks
    }

    /// <summary>
    /// A year is 31,536,000 s, where neighbouring floats lie 2 s apart, so 0.25 s frames would be
    /// lost. Since 0.25 and 0.5 are exact in binary, the last call comes exactly one interval after
    /// the first, which pins the limit as inclusive.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(365 * 86400f)] // a float clock would step by 2 s here
    public void A_throttled_clip_plays_again_on_the_frame_its_interval_has_exactly_passed(float uptime)
    {
        Host.StepOnce(uptime); // one long frame stands for the time the app has run
        Host.FrameDelta = 0.25f; // times add up exactly
        var audio = NewAudio(replayInterval: 0.5f);
        var hit = new AudioClip("hit", "hit.wav", 0.1f);
        Host.Step();

        audio.PlayOneShot(hit, 1f); // t = 0.25
        Host.Step();
        audio.PlayOneShot(hit, 1f); // t = 0.5: held back
        Assert.Equal(1, Plays(hit));
        Host.Step();
        audio.PlayOneShot(hit, 1f); // t = 0.75: the interval has passed to the last bit
        Assert.Equal(2, Plays(hit));
    }

    [Fact]
    public void Plain_one_shots_and_clicks_play_on_every_call_and_follow_the_effects_switch()
    {
        var audio = NewAudio();
        Host.Step();

        audio.PlayAudioClick();
        audio.PlayAudioClick();
        audio.PlayOneShot(audio.AudioButtonClick);
        Assert.Equal(3, Plays(audio.AudioButtonClick!));
        Assert.All(Device.Played, p => Assert.Equal(1f, p.Volume));

        // Switched off, a click still reaches the device, but at volume 0. The earlier plays all
        // had volume 1, so the zero can only come from this new one.
        audio.EnableAudio(false);
        audio.PlayAudioClick();
        Assert.Equal(0f, Device.Played[^1].Volume);
    }

    [Fact]
    public void Music_starts_only_on_play_music_while_enabled()
    {
        var audio = NewAudio();
        var music = audio.MusicAudioSource!;
        Host.Step();

        // A PlayMusic refused while music is off is not remembered: enabling music afterwards
        // restores the volume but starts nothing until PlayMusic is called again.
        audio.EnableMusic(false);
        audio.PlayMusic();
        Assert.False(music.IsPlaying);

        audio.EnableMusic(true);
        Assert.False(music.IsPlaying);
        Assert.Equal(1f, music.Volume);

        audio.PlayMusic();
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Same(audio.AudioMusic, music.Clip);
        audio.PlayMusic(); // already playing: not restarted
        Assert.Equal(1, Plays(audio.AudioMusic!));
    }

    [Fact]
    public void Stop_music_fades_out_over_a_second_then_stops_and_stays_silent()
    {
        var audio = NewAudio();
        var music = audio.MusicAudioSource!;
        audio.EnableMusic(true);
        audio.PlayMusic();
        Host.Step();

        // The volume follows (1 - t)^2, so a quarter, half and three quarters of a second give
        // 0.5625, 0.25 and 0.0625. The 0.02 tolerance leaves room for the fade moving in whole
        // frames.
        audio.StopMusic();
        Host.StepSeconds(0.25f);
        Assert.Equal(0.5625f, music.Volume, 0.02f); // out-quad: 1 - (1 - (1 - t)^2), not 1 - t
        Host.StepSeconds(0.25f);
        Assert.True(music.IsPlaying);
        Assert.Equal(0.25f, music.Volume, 0.02f);
        Host.StepSeconds(0.25f);
        Assert.Equal(0.0625f, music.Volume, 0.02f);

        // Brings the total to 1.1 s, just past the end of the one-second fade, so the stop has
        // happened too.
        Host.StepSeconds(0.35f);
        Assert.False(music.IsPlaying);
        Assert.Equal(0f, music.Volume);

        // The fade leaves the volume at 0; enabling music has to bring it back to 1, or the next
        // music would be silent.
        audio.EnableMusic(true);
        Assert.Equal(1f, music.Volume);
    }

    [Fact]
    public void Play_random_audio_plays_one_clip_of_the_list()
    {
        var audio = NewAudio();
        var clips = new[] { new AudioClip("a", "a.wav", 1f), new AudioClip("b", "b.wav", 1f) };
        Host.Step();

        for (var i = 0; i < 20; i++) audio.PlayRandomAudio(clips);
        // An empty list plays nothing and logs one error, so the count below stays at 20.
        audio.PlayRandomAudio(Array.Empty<AudioClip>());

        Assert.Equal(20, Device.Played.Count);
        Assert.All(Device.Played, p => Assert.Contains(p.Clip, clips));
        Assert.Single(Log.Errors);

        // Every index from the first to the last is drawn, about equally often.
        var three = new[] { clips[0], clips[1], new AudioClip("c", "c.wav", 1f) };
        // The fixed seed makes the draws repeatable. Three clips in 300 draws average 100 each; a
        // range that missed the last index would give "c" none. Skip(20) below leaves out the
        // plays of the first loop.
        GameRandom.InitState(7);
        for (var i = 0; i < 300; i++) audio.PlayRandomAudio(three);
        foreach (var clip in three) Assert.InRange(Device.Played.Skip(20).Count(p => p.Clip == clip), 70, 130);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("{\"IsAudioEnabled\":true,\"IsMusicEnabled\":false,\"IsVibrateEnabled\":true}", false)]
    public void The_start_scene_loads_the_clips_and_starts_the_music_loop_if_music_is_on(string? stored, bool playing)
    {
        if (stored is not null)
        {
            // Stored before App.Start, so the settings are there when the start scene comes up.
            // With nothing stored, music is on.
            Prefs.SetString(SettingsController.SettingsKey, stored);
            Prefs.SetString(SettingsController.SettingsHashKey, "null");
        }

        App.Start(Runtime);
        Host.Step(3);
        var audio = ControllerManager.Instance!.AudioController!;

        // ClipFiles names the controller's fields as text, and GetField without flags finds public
        // ones only, so a renamed or hidden field breaks this test at run time, not at compile
        // time.
        foreach (var (field, _) in AudioController.ClipFiles)
            Assert.NotNull(typeof(AudioController).GetField(field)!.GetValue(audio));
        Assert.Equal(playing, audio.MusicAudioSource!.IsPlaying);
        Assert.Empty(Log.Errors);
    }

    [Fact]
    public void The_clips_it_loaded_are_freed_when_it_goes_and_clips_set_from_outside_are_left_alone()
    {
        App.Start(Runtime);
        Host.Step(3);
        var first = ControllerManager.Instance!.AudioController!;
        // ToList takes the clips now, before AudioWin is replaced, so a loaded clip whose field is
        // overwritten is still checked for being freed.
        var loaded = AudioController.ClipFiles.Select(c => (AudioClip)typeof(AudioController).GetField(c.Field)!.GetValue(first)!).ToList();
        var own = new AudioClip("own", "own.wav", 1f);
        first.AudioWin = own; // not the controller's to free

        // A second start scene brings a second registry and its controller; it goes at the hand-over.
        Runtime.Scenes.LoadScene(App.StarterScene);
        Host.Step();
        // Looked up before the hand-over, while both controllers exist, because its clips have to
        // be in hand to be checked once it is gone.
        var second = Runtime.FindAll<AudioController>().Single(a => a != first);
        var secondClips = AudioController.ClipFiles.Select(c => (AudioClip)typeof(AudioController).GetField(c.Field)!.GetValue(second)!).ToList();
        StepIntoNewRun();

        Assert.True(second.IsDestroyed);
        Assert.All(secondClips, c => Assert.True(c.IsUnloaded, $"{c.Name} was left loaded"));
        Assert.All(loaded, c => Assert.False(c.IsUnloaded)); // the first controller lives on and keeps its sounds

        GameObject.Destroy(first.GameObject);
        Host.Step();
        Assert.All(loaded.Where(c => c != own), c => Assert.True(c.IsUnloaded, $"{c.Name} was left loaded"));
        // What counts is who loaded a clip, not which field holds it when the controller goes.
        Assert.False(own.IsUnloaded);
    }

    [Fact]
    public void Missing_sound_files_log_one_error_each_and_play_nothing()
    {
        var empty = Path.Combine(DataDir, "no-audio");
        Directory.CreateDirectory(empty);
        var audio = Runtime.Build(() =>
        {
            var obj = new GameObject("AudioController");
            var a = obj.AddComponent<AudioController>();
            a.GameplayAudioSource = App.AddChild<AudioSource>(obj, "GameplayAudioSource");
            // Set within the Build callback, so the controller already has the empty folder when
            // the host first steps.
            a.ClipFolder = empty;
            return a;
        });
        Host.Step();

        audio.PlayAudioClick();
        audio.PlayOneShot(audio.AudioSplash);

        // The total and the single match per file together leave no room for other errors, so
        // playing a clip that failed to load must log nothing. The match is by substring: a file
        // name contained in another would be found twice.
        Assert.Equal(AudioController.ClipFiles.Count, Log.Errors.Count());
        foreach (var (_, file) in AudioController.ClipFiles)
            Assert.Single(Log.Errors, e => e.Message.Contains(file));
        Assert.Empty(Device.Played);
    }
}

/*
 * Gives the engine sound playback on top of Raylib, handing out integer voice ids while the native
 * handles stay in here. LoadClip measures a file and fixes whether it is decoded or streamed; Play
 * follows that choice, starts a voice and files it in a dictionary that the control methods look
 * up. A voice counts as playing for as long as it has an entry there, and Update is what notices a
 * natural end and drops it. Release is the one way out for a voice, whether it ended, was stopped,
 * or lost its clip or device.
 */
using Kovrane.Engine;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>
/// Plays WAV clips through Raylib. Short clips are decoded once into memory and each voice
/// plays an alias of that sound, so one-shots overlap with their own volume and pitch.
/// Long clips (music) stream from disk: each voice opens its own stream, which
/// <see cref="Update"/> keeps fed every frame.
/// Open it with <see cref="TryOpen"/>, which answers null when there is no sound card.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>Clips longer than this stream instead of sitting decoded in memory.</summary>
    public const float StreamAboveSeconds = 10f;

    /// <summary>
    /// Travels in AudioClip.Handle, so UnloadClip and Play get it back with a type test. Sound
    /// stays at its default when Streamed is set.
    /// </summary>
    private sealed class ClipData
    {
        public Sound Sound;      // decoded clips
        public bool Streamed;    // music: voices open streams from the path
    }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public Sound Alias;
        public Music Stream;
        public bool Streamed;
        public bool Loop;
    }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<AudioClip> _clips = new();
    private readonly List<int> _finished = new();
    /// <summary>
    /// Incremented before use, so the first voice is 1. Ids count up instead of being reused, so a
    /// handle kept after its voice ended finds no entry and does nothing.
    /// </summary>
    private int _nextVoice;
    private bool _shutDown;

    private RaylibAudioDevice() { }

    /// <summary>Opens the sound card; null when there is none (Raylib leaves nothing open then).</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady() ? new RaylibAudioDevice() : null;
    }

    public string Name => "raylib";
    public bool IsReady => !_shutDown;

    public AudioClip? LoadClip(string path)
    {
        if (_shutDown) return null;
        if (!File.Exists(path))
        {
            Log.Error("Audio", $"sound file not found: '{path}'");
            return null;
        }
        var wave = Raylib.LoadWave(path);
        // A failed load comes back with zero counts; leaving here also keeps the division below
        // from dividing by zero.
        if (wave.SampleCount == 0 || wave.SampleRate == 0)
        {
            Raylib.UnloadWave(wave);
            Log.Error("Audio", $"could not read sound file '{path}'");
            return null;
        }
        var length = (float)wave.SampleCount / wave.SampleRate; // Raylib counts frames here, all channels together
        var data = new ClipData();
        // The comparison is strict: 480,000 frames at 48,000 Hz give exactly 10 s and are still
        // decoded.
        if (length > StreamAboveSeconds) data.Streamed = true;
        else data.Sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        var clip = new AudioClip(Path.GetFileNameWithoutExtension(path), path, length, data);
        _clips.Add(clip);
        return clip;
    }

    public void UnloadClip(AudioClip clip)
    {
        // Removing from _clips doubles as the ownership test: a clip this device does not hold is
        // left alone, and a second unload does nothing.
        if (clip.IsUnloaded || clip.Handle is not ClipData data || !_clips.Remove(clip)) return;
        // Voices go before the sound because their aliases share its sample data. The copy is
        // needed as Release edits the dictionary.
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == clip) Release(id, v);
        if (!data.Streamed) Raylib.UnloadSound(data.Sound);
        clip.IsUnloaded = true;
        clip.Handle = null;
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        if (_shutDown || clip.IsUnloaded || clip.Handle is not ClipData data) return AudioVoice.None;
        var voice = new Voice { Clip = clip, Loop = loop, Streamed = data.Streamed };
        if (data.Streamed)
        {
            voice.Stream = Raylib.LoadMusicStream(clip.Path);
            if (voice.Stream.FrameCount == 0)
            {
                Log.Error("Audio", $"could not stream '{clip.Path}'");
                return AudioVoice.None;
            }
            voice.Stream.Looping = loop;
            Raylib.SetMusicVolume(voice.Stream, Clamp(volume));
            Raylib.SetMusicPitch(voice.Stream, pitch);
            Raylib.PlayMusicStream(voice.Stream);
        }
        else
        {
            voice.Alias = Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(voice.Alias, Clamp(volume));
            Raylib.SetSoundPitch(voice.Alias, pitch);
            Raylib.PlaySound(voice.Alias);
        }
        var id = ++_nextVoice;
        _voices[id] = voice;
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) Release(voice.Id, v);
    }

    public bool IsPlaying(AudioVoice voice) => _voices.ContainsKey(voice.Id);

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Streamed) Raylib.SetMusicVolume(v.Stream, Clamp(volume));
        else Raylib.SetSoundVolume(v.Alias, Clamp(volume));
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        v.Loop = loop;
        // Raylib reads the loop flag from the struct it is passed, so it must be set on the stored
        // field, not on a copy. A decoded voice needs only v.Loop, which Update checks when the
        // sound runs out.
        if (v.Streamed) v.Stream.Looping = loop;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return;
        if (v.Streamed) Raylib.SetMusicPitch(v.Stream, pitch);
        else Raylib.SetSoundPitch(v.Alias, pitch);
    }

    public void Update(float unscaledDeltaSeconds)
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            if (v.Streamed)
            {
                Raylib.UpdateMusicStream(v.Stream); // a non-looping stream stops itself at its end
                if (!Raylib.IsMusicStreamPlaying(v.Stream)) _finished.Add(id);
            }
            else if (!Raylib.IsSoundPlaying(v.Alias))
            {
                // Aliases have no loop of their own, so the restart waits for the first Update
                // after the end; the voice keeps its id.
                if (v.Loop) Raylib.PlaySound(v.Alias);
                else _finished.Add(id);
            }
        }
        foreach (var id in _finished) Release(id, _voices[id]);
    }

    /// <summary>
    /// Order matters: voices, then clips, then the device they all depend on. Later lookups find no
    /// voices, and LoadClip and Play refuse by the flag.
    /// </summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        foreach (var (id, v) in _voices.ToArray()) Release(id, v);
        foreach (var clip in _clips.ToArray()) UnloadClip(clip);
        _shutDown = true;
        Raylib.CloseAudioDevice();
    }

    private void Release(int id, Voice v)
    {
        _voices.Remove(id);
        if (v.Streamed)
        {
            Raylib.StopMusicStream(v.Stream);
            Raylib.UnloadMusicStream(v.Stream);
        }
        else
        {
            Raylib.StopSound(v.Alias);
            Raylib.UnloadSoundAlias(v.Alias);
        }
    }

    private static float Clamp(float v) => MathUtil.Clamp01(v);
}

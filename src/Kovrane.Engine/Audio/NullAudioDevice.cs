namespace Kovrane.Engine;

/// <summary>
/// A device without sound output, for headless runs and machines without a sound card.
/// It loads clips (reading their length from the WAV header) and keeps voices as if
/// they played: a voice ends once its clip's length has passed in unscaled time
/// (divided by its pitch), looping voices never end. Tests can read what was played.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<PlayRecord> _played = new();
    private int _nextVoice;

    public string Name => "null";
    public bool IsReady => false;

    /// <summary>Every play in order, for tests.</summary>
    public IReadOnlyList<PlayRecord> Played => _played;

    public readonly record struct PlayRecord(AudioClip Clip, float Volume, bool Loop, AudioVoice Voice);

    private sealed class Voice
    {
        public required AudioClip Clip;
        public float Volume;
        public bool Loop;
        public float Pitch;
        public double Start;
    }

    private static double Now => Runtime.HasCurrent ? Runtime.Current.Clock.UnscaledTimeAsDouble : 0d;

    public AudioClip? LoadClip(string path)
    {
        if (!File.Exists(path))
        {
            Log.Error("Audio", $"Sound file not found: {path}");
            return null;
        }
        if (!WavInfo.TryRead(path, out var info, out var error))
        {
            Log.Error("Audio", $"Cannot read sound {path}: {error}");
            return null;
        }
        return new AudioClip(Path.GetFileNameWithoutExtension(path), path, info.LengthSeconds);
    }

    public void UnloadClip(AudioClip clip)
    {
        if (clip.IsUnloaded) return;
        clip.IsUnloaded = true;
        foreach (var (id, v) in _voices.ToArray())
            if (v.Clip == clip) _voices.Remove(id);
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop, float pitch = 1f)
    {
        if (clip.IsUnloaded) return AudioVoice.None;
        var voice = new AudioVoice(++_nextVoice);
        _voices[voice.Id] = new Voice { Clip = clip, Volume = volume, Loop = loop, Pitch = pitch > 0 ? pitch : 1f, Start = Now };
        _played.Add(new PlayRecord(clip, volume, loop, voice));
        return voice;
    }

    public void Stop(AudioVoice voice) => _voices.Remove(voice.Id);

    public bool IsPlaying(AudioVoice voice)
    {
        if (!_voices.TryGetValue(voice.Id, out var v)) return false;
        if (v.Loop || (Now - v.Start) * v.Pitch < v.Clip.Length) return true;
        _voices.Remove(voice.Id);
        return false;
    }

    /// <summary>The voice's current volume, or null when it is not playing (for tests).</summary>
    public float? VolumeOf(AudioVoice voice) => IsPlaying(voice) ? _voices[voice.Id].Volume : null;

    public int PlayingCount
    {
        get
        {
            var n = 0;
            foreach (var id in _voices.Keys.ToArray()) if (IsPlaying(new AudioVoice(id))) n++;
            return n;
        }
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_voices.TryGetValue(voice.Id, out var v)) v.Volume = volume;
    }

    public void SetLoop(AudioVoice voice, bool loop)
    {
        if (!_voices.TryGetValue(voice.Id, out var v) || v.Loop == loop) return;
        if (!loop)
        {
            // The voice finishes the pass it is in.
            var length = v.Clip.Length / v.Pitch;
            if (length > 0) v.Start = Now - (Now - v.Start) % length;
        }
        v.Loop = loop;
    }

    public void SetPitch(AudioVoice voice, float pitch)
    {
        if (_voices.TryGetValue(voice.Id, out var v) && pitch > 0) v.Pitch = pitch;
    }

    public void Update(float unscaledDeltaSeconds) { }

    public void Shutdown() => _voices.Clear();
}

namespace Kovrane.Engine;

/// <summary>
/// The sound card as the engine sees it. The runtime holds one in
/// <see cref="Runtime.Audio"/> (a <see cref="NullAudioDevice"/> until the host installs
/// a real one); the host calls <see cref="Update"/> once per frame, after drawing.
///
/// A voice is one playing instance of a clip. The same clip may play on several voices
/// at once (one-shots overlap). Every call must accept <see cref="AudioVoice.None"/>
/// and voices that already finished or were stopped, and do nothing with them.
/// Volumes are 0..1 (callers clamp); pitch 1 is the clip's own speed.
/// All calls come from the main thread.
/// </summary>
public interface IAudioDevice
{
    /// <summary>A short name for the log ("null", "raylib").</summary>
    string Name { get; }

    /// <summary>False when the device has no sound output; it still loads clips and hands out voices.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Loads a WAV file. Returns null (and logs an error naming the path) when the file is
    /// missing or unreadable; never throws for a bad file.
    /// </summary>
    AudioClip? LoadClip(string path);

    /// <summary>Frees the clip's backend data; its voices stop. Unknown or unloaded clips are ignored.</summary>
    void UnloadClip(AudioClip clip);

    /// <summary>
    /// Starts <paramref name="clip"/> on a new voice from its beginning. A looping voice
    /// restarts at its end until stopped; a non-looping voice finishes on its own.
    /// Returns <see cref="AudioVoice.None"/> when the clip cannot play.
    /// </summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop, float pitch = 1f);

    void Stop(AudioVoice voice);

    /// <summary>True from <see cref="Play"/> until the voice finishes or is stopped.</summary>
    bool IsPlaying(AudioVoice voice);

    void SetVolume(AudioVoice voice, float volume);

    void SetLoop(AudioVoice voice, bool loop);

    void SetPitch(AudioVoice voice, float pitch);

    /// <summary>
    /// Once per frame: restart looping voices that reached their end, release finished
    /// ones. <paramref name="unscaledDeltaSeconds"/> is the frame's unscaled delta
    /// (sound ignores the game's time scale).
    /// </summary>
    void Update(float unscaledDeltaSeconds);

    /// <summary>Stops every voice and frees every clip; the device is unusable afterwards.</summary>
    void Shutdown();
}

/// <summary>A handle to one playing instance of a clip; <see cref="None"/> is the empty handle.</summary>
public readonly record struct AudioVoice(int Id)
{
    public static AudioVoice None => default;
    public bool IsNone => Id == 0;
    public override string ToString() => IsNone ? "voice:none" : $"voice:{Id}";
}

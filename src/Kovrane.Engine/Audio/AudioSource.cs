namespace Kovrane.Engine;

/// <summary>
/// Plays clips through the runtime's <see cref="Runtime.Audio"/> device. One main voice
/// plays <see cref="Clip"/> (<see cref="Play"/>, <see cref="Stop"/>,
/// <see cref="IsPlaying"/>); one-shots play on voices of their own and overlap.
/// <see cref="Volume"/> and <see cref="Mute"/> apply at once to every voice of the source,
/// one-shots keep their volume scale. Disabling or destroying the source stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<(AudioVoice Voice, float Scale)> _oneShots = new();
    private AudioVoice _main;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private float _pitch = 1f;

    public AudioClip? Clip { get; set; }

    /// <summary>Starts <see cref="Clip"/> whenever the source becomes active and enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            var v = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (v == _volume) return;
            _volume = v;
            ApplyVolumes();
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (value == _mute) return;
            _mute = value;
            ApplyVolumes();
        }
    }

    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (!_main.IsNone) Device.SetLoop(_main, value);
        }
    }

    public float Pitch
    {
        get => _pitch;
        set
        {
            if (!(value > 0f)) return;
            _pitch = value;
            if (!_main.IsNone) Device.SetPitch(_main, value);
        }
    }

    /// <summary>True while the main voice plays (one-shots do not count).</summary>
    public bool IsPlaying => !_main.IsNone && Device.IsPlaying(_main);

    private static IAudioDevice Device => Runtime.Current.Audio;
    private float Effective => _mute ? 0f : _volume;

    /// <summary>Plays <see cref="Clip"/> from its start on the main voice; without a clip nothing happens.</summary>
    public void Play()
    {
        if (!_main.IsNone) Device.Stop(_main);
        _main = AudioVoice.None;
        if (Clip is null || IsDestroyed) return;
        _main = Device.Play(Clip, Effective, _loop, _pitch);
    }

    /// <summary>Stops the main voice and every one-shot.</summary>
    public void Stop()
    {
        var device = Device;
        if (!_main.IsNone) device.Stop(_main);
        _main = AudioVoice.None;
        foreach (var (voice, _) in _oneShots) device.Stop(voice);
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once at <see cref="Volume"/> times <paramref name="volumeScale"/>, over whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || IsDestroyed) return;
        var device = Device;
        _oneShots.RemoveAll(s => !device.IsPlaying(s.Voice));
        var scale = Math.Clamp(volumeScale, 0f, 1f);
        var voice = device.Play(clip, Effective * scale, false, _pitch);
        if (!voice.IsNone) _oneShots.Add((voice, scale));
    }

    private void ApplyVolumes()
    {
        if (!Runtime.HasCurrent) return;
        var device = Device;
        var v = Effective;
        if (!_main.IsNone) device.SetVolume(_main, v);
        foreach (var (voice, scale) in _oneShots) device.SetVolume(voice, v * scale);
    }

    protected override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Tweens <see cref="Volume"/>; the tween dies with the source.</summary>
    public ValueTween<float> TweenVolume(float to, float duration) =>
        Tween.To(this, () => Volume, v => Volume = v, to, duration);
}

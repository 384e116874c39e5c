using Kovrane.Engine;

namespace Kovrane.Core;

/// <summary>
/// The app's sound: one source for the music loop and one for every effect. The settings'
/// switches arrive as source volumes; one-shots can be throttled so the same clip does
/// not repeat within <see cref="AudioReplayInterval"/>. Clips and sources are set by the
/// scene (see <see cref="LoadClips"/>); an unset clip plays nothing. The clips it loaded
/// itself are freed when it is destroyed, so a restart or a second start scene does not
/// keep a second decoded copy of every sound.
/// </summary>
public sealed class AudioController : Component
{
    private const string Context = "AudioController";

    /// <summary>The clip fields and the file each loads from the audio folder.</summary>
    public static readonly IReadOnlyList<(string Field, string File)> ClipFiles = new[]
    {
        (nameof(AudioMusic), "music.wav"),
        (nameof(AudioButtonClick), "button_click.wav"),
        (nameof(AudioButtonClickUp), "button_click_up.wav"),
        (nameof(AudioWin), "win.wav"),
        (nameof(AudioSplash), "splash.wav"),
        (nameof(AudioSummonCharacter), "summon_character.wav"),
        (nameof(AudioSummonSkill), "summon_skill.wav"),
        (nameof(AudioUpgradeSkills), "upgrade_skills.wav"),
    };

    /// <summary>Seconds before the throttled one-shot plays the same clip again.</summary>
    public float AudioReplayInterval;

    public AudioClip? AudioMusic;
    public AudioClip? AudioButtonClick;
    public AudioClip? AudioButtonClickUp;
    public AudioClip? AudioWin;
    public AudioClip? AudioSplash;
    public AudioClip? AudioSummonCharacter;
    public AudioClip? AudioSummonSkill;
    public AudioClip? AudioUpgradeSkills;

    public AudioSource? GameplayAudioSource;
    public AudioSource? MusicAudioSource;

    /// <summary>
    /// The scene's own music setting: start the loop once the app's first frame has
    /// applied the settings, if music is enabled then.
    /// </summary>
    public bool PlayMusicOnStart;

    private Dictionary<int, double> _lastPlayedAudios = null!;
    private readonly List<int> _expired = new();
    private readonly List<AudioClip> _loadedClips = new();
    private bool _isMusicEnabled;

    /// <summary>Folder the eight clips load from when the controller is created; null leaves the clip fields as set.</summary>
    public string? ClipFolder;

    protected override void OnCreate()
    {
        _lastPlayedAudios = new Dictionary<int, double>();
        // A start that is already being abandoned (bad content) plays no sound: load nothing.
        if (ClipFolder is not null && !Runtime.Current.QuitRequested) LoadClips(ClipFolder);
    }

    protected override void OnStart()
    {
        // Every start hook of the scene, the settings' among them, runs before the next frame.
        if (PlayMusicOnStart) StartRoutine(PlayMusicNextFrame());
    }

    private System.Collections.IEnumerator PlayMusicNextFrame()
    {
        yield return null;
        PlayMusic();
    }

    /// <summary>
    /// Loads the eight clips from <paramref name="folder"/> through the sound device. A
    /// missing or unreadable file is logged by the device and leaves its clip unset.
    /// </summary>
    public void LoadClips(string folder)
    {
        UnloadClips();
        var device = Runtime.Current.Audio;
        AudioClip? Load(string file)
        {
            var clip = device.LoadClip(Path.Combine(folder, file));
            if (clip is not null) _loadedClips.Add(clip);
            return clip;
        }
        AudioMusic = Load(ClipFiles[0].File);
        AudioButtonClick = Load(ClipFiles[1].File);
        AudioButtonClickUp = Load(ClipFiles[2].File);
        AudioWin = Load(ClipFiles[3].File);
        AudioSplash = Load(ClipFiles[4].File);
        AudioSummonCharacter = Load(ClipFiles[5].File);
        AudioSummonSkill = Load(ClipFiles[6].File);
        AudioUpgradeSkills = Load(ClipFiles[7].File);
    }

    protected override void OnDestroy() => UnloadClips();

    // Only what LoadClips loaded: clips set from outside belong to whoever loaded them.
    private void UnloadClips()
    {
        if (_loadedClips.Count == 0) return;
        if (Runtime.HasCurrent)
        {
            var device = Runtime.Current.Audio;
            foreach (var clip in _loadedClips) device.UnloadClip(clip);
        }
        _loadedClips.Clear();
    }

    public void EnableMusic(bool isEnabled)
    {
        _isMusicEnabled = isEnabled;
        if (MusicAudioSource is not null) MusicAudioSource.Volume = isEnabled ? 1f : 0f;
    }

    public void EnableAudio(bool isEnabled)
    {
        if (GameplayAudioSource is not null) GameplayAudioSource.Volume = isEnabled ? 1f : 0f;
    }

    /// <summary>Plays a clip once at full volume, every time.</summary>
    public void PlayOneShot(AudioClip? clip) => GameplayAudioSource?.PlayOneShot(clip, 1f);

    /// <summary>Plays a clip once unless it played through here within the replay interval.</summary>
    public void PlayOneShot(AudioClip? clip, float volume)
    {
        if (clip is null) return;
        if (_lastPlayedAudios.ContainsKey(clip.InstanceId)) return;
        GameplayAudioSource?.PlayOneShot(clip, volume);
        _lastPlayedAudios[clip.InstanceId] = Time.GameTimeAsDouble;
    }

    public void PlayAudioClick() => GameplayAudioSource?.PlayOneShot(AudioButtonClick, 1f);

    public void PlayAudioClickUp() => GameplayAudioSource?.PlayOneShot(AudioButtonClickUp, 1f);

    /// <summary>Starts the music loop if it is not playing and music is enabled.</summary>
    public void PlayMusic()
    {
        var source = MusicAudioSource;
        if (source is null || source.IsPlaying || !_isMusicEnabled) return;
        source.Clip = AudioMusic;
        source.Loop = true;
        source.Play();
    }

    /// <summary>Fades the music out over 1 s, then stops it; the volume stays 0 until <see cref="EnableMusic"/>.</summary>
    public void StopMusic()
    {
        var source = MusicAudioSource;
        if (source is null) return;
        source.TweenVolume(0f, 1f).SetEase(Ease.OutQuad).OnComplete(source.Stop);
    }

    /// <summary>Plays one clip of the list, picked uniformly at random, once at full volume.</summary>
    public void PlayRandomAudio(IReadOnlyList<AudioClip> audioClips)
    {
        if (audioClips.Count == 0)
        {
            Log.Error(Context, "PlayRandomAudio was given no clips.");
            return;
        }
        GameplayAudioSource?.PlayOneShot(audioClips[GameRandom.Range(0, audioClips.Count)], 1f);
    }

    protected override void OnUpdate()
    {
        if (_lastPlayedAudios.Count == 0) return;
        var now = Time.GameTimeAsDouble;
        foreach (var (id, playedAt) in _lastPlayedAudios)
            if (now - playedAt >= AudioReplayInterval) _expired.Add(id);
        foreach (var id in _expired) _lastPlayedAudios.Remove(id);
        _expired.Clear();
    }
}

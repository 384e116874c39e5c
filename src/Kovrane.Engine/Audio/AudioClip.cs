namespace Kovrane.Engine;

/// <summary>
/// A loaded sound. Made by an <see cref="IAudioDevice"/>, which keeps whatever it needs
/// to play it in <see cref="Handle"/>. <see cref="InstanceId"/> is unique among clips
/// and stable for the run, so code can key maps on it.
/// </summary>
public sealed class AudioClip
{
    private static int _nextInstanceId;

    public AudioClip(string name, string path, float lengthSeconds, object? handle = null)
    {
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        Name = name;
        Path = path;
        Length = lengthSeconds < 0 ? 0 : lengthSeconds;
        Handle = handle;
    }

    public int InstanceId { get; }
    public string Name { get; }
    public string Path { get; }
    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }
    /// <summary>The device's own data for this clip (a native sound, a buffer id).</summary>
    public object? Handle { get; set; }
    /// <summary>Set by the device when it frees the clip.</summary>
    public bool IsUnloaded { get; set; }

    public override string ToString() => Name;
}

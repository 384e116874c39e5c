namespace Kovrane.Core;

/// <summary>
/// The built-in secrets of the save layer: the prefix of every integrity digest, the salt of the profile's digest,
/// and the password and salt from which the legacy save cipher's key is derived.
/// </summary>
/// <remarks>
/// <para>The defaults below are the game's own values. An optional JSON file (<see cref="DefaultPath"/>) may
/// override them:</para>
/// <code>
/// {
///   "hashPrefix": "7 characters",
///   "profileSalt": "ninelower",
///   "legacyPassword": "10 charact",
///   "legacySalt": "Base64 of exactly 13 bytes"
/// }
/// </code>
/// <para>Every key is optional; a missing key keeps its default. A missing file means all defaults. A file that
/// cannot be read or parsed, or whose values do not have the required form, is reported through the error callback
/// and all defaults are used.</para>
/// <para>Changing any value makes saves written with the old values fail their digest check and legacy texts fail
/// to decipher. The values are never written to the log: <see cref="ToString"/> hides them and error messages
/// name only the key.</para>
/// </remarks>
public sealed record SecuritySettings
{
    /// <summary>Length of <see cref="HashPrefix"/>.</summary>
    public const int HashPrefixLength = 7;

    /// <summary>Length of <see cref="ProfileSalt"/> (lowercase ASCII letters only).</summary>
    public const int ProfileSaltLength = 9;

    /// <summary>Length of <see cref="LegacyPassword"/>.</summary>
    public const int LegacyPasswordLength = 10;

    /// <summary>Length of <see cref="LegacySalt"/> in bytes.</summary>
    public const int LegacySaltLength = 13;

    /// <summary>The built-in values.</summary>
    public static SecuritySettings Default { get; } = new();

    /// <summary>The values the save helpers use; starts as <see cref="Default"/> and is replaced by <see cref="Initialize"/>.</summary>
    public static SecuritySettings Current { get; set; } = Default;

    /// <summary>Where the game looks for the file: assets/data/security.json beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "assets", "data", "security.json");

    /// <summary>Put before the salt in every digest.</summary>
    public string HashPrefix { get; init; } = "kv#R7n!";

    /// <summary>Salt of the saved profile's digest.</summary>
    public string ProfileSalt { get; init; } = "tidewrack";

    /// <summary>Password from which the legacy cipher's key and IV are derived.</summary>
    public string LegacyPassword { get; init; } = "F0g&Isle-9";

    private readonly byte[] _legacySalt = [0x4B, 0x76, 0x72, 0x1E, 0xA3, 0x5C, 0x09, 0xD7, 0x66, 0x30, 0xF1, 0x8E, 0x2B];

    /// <summary>Salt of the legacy key derivation (a copy; the record keeps its own).</summary>
    public byte[] LegacySalt
    {
        get => (byte[])_legacySalt.Clone();
        init => _legacySalt = (byte[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    internal ReadOnlySpan<byte> LegacySaltSpan => _legacySalt;

    /// <summary>Loads <see cref="DefaultPath"/> (or <paramref name="path"/>) into <see cref="Current"/> and returns it.</summary>
    public static SecuritySettings Initialize(string? path = null, Action<string>? onError = null)
    {
        string? problem = null;
        Current = Load(path ?? DefaultPath, message => { problem ??= message; onError?.Invoke(message); });
        Refused = problem;
        return Current;
    }

    /// <summary>
    /// The error of the last <see cref="Initialize"/> when it refused the file and fell back to the built-in
    /// values; null when the file was used or absent. A save that does not match the built-in values may have been
    /// written with the refused file's, so the save layer keeps it instead of replacing it.
    /// </summary>
    public static string? Refused { get; private set; }

    /// <summary>
    /// Reads the settings file at <paramref name="path"/>. A missing file gives <see cref="Default"/> silently;
    /// an unreadable, malformed or invalid one reports one message to <paramref name="onError"/> and gives
    /// <see cref="Default"/>. Never throws for a bad file.
    /// </summary>
    public static SecuritySettings Load(string path, Action<string>? onError = null) =>
        SettingsFile.ReadText(path, nameof(SecuritySettings), onError) is { } json ? Parse(json, path, onError) : Default;

    /// <summary>Parses the JSON text of the settings file; <paramref name="source"/> names it in error messages.</summary>
    public static SecuritySettings Parse(string json, string source, Action<string>? onError = null)
    {
        if (SettingsFile.Parse<FileModel>(json, source, nameof(SecuritySettings), Validate, onError) is not { } model) return Default;

        SecuritySettings settings = Default;
        if (model.HashPrefix is not null) settings = settings with { HashPrefix = model.HashPrefix };
        if (model.ProfileSalt is not null) settings = settings with { ProfileSalt = model.ProfileSalt };
        if (model.LegacyPassword is not null) settings = settings with { LegacyPassword = model.LegacyPassword };
        if (model.LegacySalt is not null) settings = settings with { LegacySalt = model.LegacySalt };
        return settings;
    }

    public bool Equals(SecuritySettings? other) =>
        other is not null
        && HashPrefix == other.HashPrefix
        && ProfileSalt == other.ProfileSalt
        && LegacyPassword == other.LegacyPassword
        && _legacySalt.AsSpan().SequenceEqual(other._legacySalt);

    public override int GetHashCode() => HashCode.Combine(HashPrefix, ProfileSalt, LegacyPassword, _legacySalt.Length);

    /// <summary>Names the type only: the values are secret.</summary>
    public override string ToString() => "SecuritySettings { (hidden) }";

    private static string? Validate(FileModel model)
    {
        if (model.HashPrefix is { } prefix && prefix.Length != HashPrefixLength)
            return $"\"hashPrefix\" must be {HashPrefixLength} characters";
        if (model.ProfileSalt is { } salt && (salt.Length != ProfileSaltLength || !salt.All(ch => ch is >= 'a' and <= 'z')))
            return $"\"profileSalt\" must be {ProfileSaltLength} lowercase letters";
        if (model.LegacyPassword is { } password && password.Length != LegacyPasswordLength)
            return $"\"legacyPassword\" must be {LegacyPasswordLength} characters";
        if (model.LegacySalt is { } bytes && bytes.Length != LegacySaltLength)
            return $"\"legacySalt\" must be Base64 of {LegacySaltLength} bytes";
        return null;
    }

    private sealed class FileModel
    {
        public string? HashPrefix { get; set; }
        public string? ProfileSalt { get; set; }
        public string? LegacyPassword { get; set; }
        public byte[]? LegacySalt { get; set; }
    }
}

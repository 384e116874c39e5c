namespace Kovrane.Engine;

/// <summary>
/// Where the game keeps its files. The data folder holds prefs.json and kovrane.log:
/// $XDG_DATA_HOME/Kovrane (or ~/.local/share/Kovrane, or the platform's app-data
/// folder), unless the host sets another with --data-dir. Without a home folder it is
/// the install folder's data/, and <see cref="DataDirectoryWarning"/> says so.
/// </summary>
public static class AppPaths
{
    private static string? _dataDirectory;

    public static string DataDirectory
    {
        get => _dataDirectory ??= DefaultDataDirectory(out _dataDirectoryWarning);
        set
        {
            _dataDirectory = Path.GetFullPath(value);
            _dataDirectoryWarning = null;
        }
    }

    /// <summary>Why <see cref="DataDirectory"/> is not where a player would look for it, for the log; null when it is.</summary>
    public static string? DataDirectoryWarning => _dataDirectoryWarning;
    private static string? _dataDirectoryWarning;

    /// <summary>Folder of the game's read-only files (assets), beside the executable.</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string DefaultDataDirectory() => DefaultDataDirectory(out _);

    /// <summary>The data folder a start without --data-dir uses; <paramref name="warning"/> is set when that is the install folder's.</summary>
    public static string DefaultDataDirectory(out string? warning)
    {
        warning = null;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Kovrane");
        // Not verified: a fresh home has no ~/.local/share yet, and the first save makes it. The home itself must be there.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (!string.IsNullOrEmpty(local) && !string.IsNullOrEmpty(home) && Directory.Exists(home)) return Path.Combine(local, "Kovrane");
        var fallback = Path.Combine(AppContext.BaseDirectory, "data");
        var why = string.IsNullOrEmpty(home) ? "there is no home folder (HOME is not set)"
            : File.Exists(home) ? $"the home folder '{home}' is not a folder" : $"the home folder '{home}' does not exist";
        warning = $"{why}: the data folder is {fallback}";
        return fallback;
    }
}

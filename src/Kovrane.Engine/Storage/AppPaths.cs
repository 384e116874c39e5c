namespace Kovrane.Engine;

/// <summary>
/// Where the game keeps its files. The data folder holds prefs.json and kovrane.log:
/// $XDG_DATA_HOME/Kovrane (or ~/.local/share/Kovrane, or the platform's app-data
/// folder), unless the host sets another with --data-dir.
/// </summary>
public static class AppPaths
{
    private static string? _dataDirectory;

    public static string DataDirectory
    {
        get => _dataDirectory ??= DefaultDataDirectory();
        set => _dataDirectory = Path.GetFullPath(value);
    }

    /// <summary>Folder of the game's read-only files (assets), beside the executable.</summary>
    public static string ContentDirectory { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "Kovrane");
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (!string.IsNullOrEmpty(local)) return Path.Combine(local, "Kovrane");
        return Path.Combine(AppContext.BaseDirectory, "data");
    }
}

using System.Globalization;

namespace Kovrane.RaylibHost;

/// <summary>
/// Options the game takes on its command line, for players and for automation:
/// <c>--frames N</c>, <c>--screenshot PATH</c>, <c>--data-dir DIR</c>, <c>--recording FILE</c>, <c>--help</c>.
/// Values may follow as the next argument or after '=' (<c>--frames=30</c>).
/// </summary>
public sealed record HostOptions
{
    /// <summary>The options of this run, set by the executable before the host starts.</summary>
    public static HostOptions Current { get; set; } = new();

    /// <summary>Quit cleanly after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last drawn frame here as a PNG before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Folder for preferences and the log, in place of the user's data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A recording file for the game's recording mode; the host only carries it.</summary>
    public string? RecordingPath { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>Frames as fast as the machine draws them, whatever rate the game asks for (the frame benchmark).</summary>
    public bool Uncapped { get; init; }

    public const string Usage =
        """
        Usage: Kovrane [options]

          --frames N          quit cleanly after N frames
          --screenshot PATH   save the last drawn frame as a PNG before quitting
          --data-dir DIR      keep preferences and kovrane.log in DIR
          --recording FILE    recording file for recording mode
          --help              show this help and exit
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> is one line saying what is wrong.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string error)
    {
        options = new HostOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help" or "-h":
                    if (inline is not null) return Fail($"{name} takes no value", out error);
                    options = options with { ShowHelp = true };
                    continue;
                case "--frames":
                case "--screenshot":
                case "--data-dir":
                case "--recording":
                    break;
                default:
                    return Fail(arg.StartsWith('-') ? $"unknown option '{arg}' (try --help)" : $"unexpected argument '{arg}' (try --help)", out error);
            }

            string value;
            if (inline is not null) value = inline;
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            else return Fail($"{name} needs a value", out error);
            if (value.Length == 0) return Fail($"{name} needs a value", out error);

            switch (name)
            {
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                        return Fail($"--frames needs a whole number above 0, not '{value}'", out error);
                    options = options with { Frames = n };
                    break;
                case "--screenshot":
                    if (!value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail($"--screenshot saves a PNG: the path must end in .png, not '{value}'", out error);
                    options = options with { ScreenshotPath = value };
                    break;
                case "--data-dir":
                    options = options with { DataDirectory = value };
                    break;
                case "--recording":
                    options = options with { RecordingPath = value };
                    break;
            }
        }
        return true;
    }

    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}

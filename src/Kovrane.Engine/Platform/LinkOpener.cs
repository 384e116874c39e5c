using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kovrane.Engine;

/// <summary>Hands a web address to something that shows it.</summary>
public interface ILinkOpener
{
    /// <summary>True when the address was handed on; false (with a log line) when it was refused or nothing could open it.</summary>
    bool Open(string url);
}

/// <summary>
/// Opens web addresses in the desktop's browser through the desktop's own opener:
/// xdg-open on Linux and the BSDs, open on macOS, and on Windows the shell's open action
/// (what <c>start</c> calls). The opener is started directly with the address as its one
/// argument, never through a command shell, so nothing in the address is read as a
/// command. Only absolute http and https addresses are handed on.
/// </summary>
public sealed class DesktopLinkOpener : ILinkOpener
{
    public const string LinuxOpener = "xdg-open";
    public const string MacOpener = "open";

    private readonly string? _searchPath;
    private readonly OSPlatform _platform;

    /// <param name="searchPath">Folders to look for the opener in, as PATH writes them; null reads PATH.</param>
    /// <param name="platform">The desktop to act as; null is the one running.</param>
    public DesktopLinkOpener(string? searchPath = null, OSPlatform? platform = null)
    {
        _searchPath = searchPath;
        _platform = platform ?? CurrentPlatform();
    }

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows
        : OperatingSystem.IsMacOS() ? OSPlatform.OSX
        : OSPlatform.Linux;

    /// <summary>The address in the form handed to the opener, or null when it is not an absolute http(s) address.</summary>
    public static string? Normalise(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        // The escaped form: no spaces, quotes or control characters reach the opener.
        return uri.AbsoluteUri;
    }

    public bool Open(string url)
    {
        var address = Normalise(url);
        if (address is null)
        {
            Log.Warning("Links", "Not opening a link that is not an http or https address.");
            return false;
        }
        if (_platform == OSPlatform.Windows)
            return Start(new ProcessStartInfo(address) { UseShellExecute = true }, address);

        var name = _platform == OSPlatform.OSX ? MacOpener : LinuxOpener;
        if (FindExecutable(name) is not { } opener)
        {
            Log.Warning("Links", $"No {name} on this desktop to open {address}; open it in a browser by hand.");
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        return Start(info, address);
    }

    private static bool Start(ProcessStartInfo info, string address)
    {
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("Links", $"Could not open {address}: {e.Message}");
            return false;
        }
    }

    /// <summary>The full path of an executable file called <paramref name="name"/> in the search folders.</summary>
    public string? FindExecutable(string name)
    {
        var path = _searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            // Only absolute folders: a relative PATH entry would run whatever sits in the working folder.
            if (!Path.IsPathRooted(dir)) continue;
            var candidate = Path.Combine(dir, name);
            if (!File.Exists(candidate)) continue;
            if (OperatingSystem.IsWindows()) return candidate;
            var mode = File.GetUnixFileMode(candidate);
            if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0) return candidate;
        }
        return null;
    }
}

/// <summary>The app's way to open a web address; tests put a recording opener in its place.</summary>
public static class Links
{
    public static ILinkOpener Opener { get; set; } = new DesktopLinkOpener();

    public static bool Open(string url) => Opener.Open(url);
}

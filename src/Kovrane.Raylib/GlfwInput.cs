using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Kovrane.Engine;
using Raylib_cs;

namespace Kovrane.RaylibHost;

/// <summary>
/// Sees every key and mouse-button change GLFW reports, not only the state Raylib keeps.
/// Raylib reads input as a state per frame (down now, down in the last frame), so a click or
/// a key tap that goes down and up between two of its polls leaves no trace there. GLFW
/// reports each change to a callback; this puts its own in front of Raylib's (which it still
/// calls, so Raylib's state stays whole) and queues the changes for <see cref="InputQueue"/>.
/// <para>
/// Raylib-cs does not bind GLFW, and the Raylib library it ships builds GLFW in without
/// exporting it, but keeps its symbol table: the two GLFW functions that set those callbacks
/// are found there, placed by an exported Raylib function found both ways, and so is the one
/// that gives the window: the window whose context is current on this thread, which Raylib made
/// current when it opened it. (Raylib's own GetWindowHandle is documented as the system's
/// window, which only happens to be GLFW's on Linux today.) Where that cannot be done (another
/// system, a stripped library) the host reads Raylib's state as before.
/// </para>
/// GLFW calls the callbacks on the main thread, inside the frame's event poll. One install at a
/// time: a second on the same window would find its own callback in front and call itself.
/// </summary>
internal static unsafe class GlfwInput
{
    private const int Release = 0, Press = 1; // GLFW's actions; 2 is a key repeat, not a change
    private const int LeftButton = 0;

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static InputQueue? _queue;
    private static Dictionary<int, Key>? _keys;
    private static nint _window; // the window the callbacks are on, until uninstalled
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setKeyCallback;
    private static delegate* unmanaged[Cdecl]<nint, nint, nint> _setButtonCallback;

    /// <summary>Why the last <see cref="TryInstall"/> failed, for the log.</summary>
    public static string? Unavailable { get; private set; }

    /// <summary>Puts the callbacks on the open window, feeding <paramref name="queue"/>; false (and <see cref="Unavailable"/> says why) when it cannot.</summary>
    public static bool TryInstall(InputQueue queue)
    {
        Unavailable = null;
        if (!TryFindGlfw(out var glfw, out var why)) return Fail(why);
        var window = ((delegate* unmanaged[Cdecl]<nint>)glfw.CurrentContext)();
        if (window == 0) return Fail("no GLFW window's context is current on this thread");
        if (_window != 0) return Fail(_window == window ? "GLFW's callbacks are on this window already" : "GLFW's callbacks are on another window");

        _keys ??= BuildKeyTable();
        _queue = queue;
        _window = window;
        _setKeyCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw.SetKey;
        _setButtonCallback = (delegate* unmanaged[Cdecl]<nint, nint, nint>)glfw.SetButton;
        var onKey = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        var onButton = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        var nextKey = _setKeyCallback(window, onKey);
        var nextButton = _setButtonCallback(window, onButton);
        // Ours in front already (put there past this bookkeeping): never chain to ourselves.
        _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)(nextKey == onKey ? 0 : nextKey);
        _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)(nextButton == onButton ? 0 : nextButton);
        return true;
    }

    /// <summary>The window is closing: nothing more is queued, and the window's own callbacks are put back.</summary>
    public static void Uninstall()
    {
        _queue = null;
        if (_window == 0) return;
        _setKeyCallback(_window, (nint)_nextKey);
        _setButtonCallback(_window, (nint)_nextButton);
        _nextKey = null;
        _nextButton = null;
        _window = 0;
    }

    private static bool Fail(string why)
    {
        Unavailable = why;
        return false;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Raylib's key codes are GLFW's.
        if (_queue is { } queue && action is Press or Release && _keys!.TryGetValue(key, out var engineKey))
            queue.KeyChanged(engineKey, action == Press);
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (_queue is { } queue && button == LeftButton && action is Press or Release)
            queue.PointerChanged(action == Press);
        if (_nextButton != null) _nextButton(window, button, action, mods);
    }

    private static Dictionary<int, Key> BuildKeyTable()
    {
        var table = new Dictionary<int, Key>();
        foreach (var (rl, key) in KeyMap.All) table[(int)rl] = key;
        return table;
    }

    // ---- finding GLFW's setters in the loaded Raylib ----

    private const string Anchor = "GetWindowHandle"; // exported, and in the symbol table too
    private const string SetKey = "glfwSetKeyCallback";
    private const string SetButton = "glfwSetMouseButtonCallback";
    private const string CurrentContext = "glfwGetCurrentContext";

    private static bool TryFindGlfw(out (nint SetKey, nint SetButton, nint CurrentContext) glfw, out string why)
    {
        glfw = default;
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            why = "GLFW's callbacks are only found in the Linux x64 Raylib";
            return false;
        }
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, Anchor);
            if (MappedFile(anchor) is not { } path) { why = "the Raylib library's file was not found among the process's mappings"; return false; }
            string[] names = [Anchor, SetKey, SetButton, CurrentContext];
            var symbols = ElfFunctions(File.ReadAllBytes(path), names);
            foreach (var name in names)
                if (!symbols.ContainsKey(name)) { why = $"'{path}' has no symbol {name}"; return false; }
            var bias = anchor - (nint)symbols[Anchor];
            if (bias % 4096 != 0) { why = $"'{path}' is not the library that was loaded"; return false; }
            glfw = (bias + (nint)symbols[SetKey], bias + (nint)symbols[SetButton], bias + (nint)symbols[CurrentContext]);
            why = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException or ArgumentException or OverflowException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>The file mapped at <paramref name="address"/>, from /proc/self/maps.</summary>
    private static string? MappedFile(nint address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // "start-end perms offset dev inode path"
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6) continue;
            var range = fields[0].Split('-');
            if (range.Length != 2) continue;
            var start = ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            var end = ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            if (at >= start && at < end) return fields[5].Trim();
        }
        return null;
    }

    /// <summary>The values of the named function symbols of a 64-bit little-endian ELF file's symbol table.</summary>
    internal static Dictionary<string, ulong> ElfFunctions(byte[] elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        ReadOnlySpan<byte> f = elf;
        if (f.Length < 64 || f[0] != 0x7f || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(f[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(f[0x3C..]);
        static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> file, int at, int i, int size) => file.Slice(checked(at + i * size), 64);

        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Section(f, sectionsAt, i, sectionSize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var table = f.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..])));
            var entrySize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x38..]));
            var strings = Section(f, sectionsAt, (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]), sectionSize);
            var text = f.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x18..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[0x20..])));
            for (var at = 0; at + entrySize <= table.Length && entrySize >= 24; at += entrySize)
            {
                var symbol = table.Slice(at, entrySize);
                if ((symbol[4] & 0xf) != 2) continue; // STT_FUNC
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                var length = text[nameAt..].IndexOf((byte)0);
                if (length <= 0) continue;
                var name = Encoding.ASCII.GetString(text.Slice(nameAt, length));
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
            }
        }
        return found;
    }
}

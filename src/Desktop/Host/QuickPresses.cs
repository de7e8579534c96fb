using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Host;

/// <summary>
/// The presses of one frame, including those released before the frame sampled the devices (raylib only
/// keeps the state at the poll, so a quick click or key tap on a slow frame would leave no trace). Keys come
/// from raylib's queue of key presses; mouse buttons from a listener placed in front of raylib's own on the
/// window (see <see cref="MouseButtonHook"/>). Call <see cref="Collect"/> once per frame, before anything reads it.
/// </summary>
sealed class QuickPresses
{
    readonly HashSet<KeyboardKey> _keys = new();
    int _mouseSeen;

    /// <summary>True when the left mouse button went down since the last frame, also when it is already up again.</summary>
    public bool MousePressed { get; private set; }

    public void Collect()
    {
        _keys.Clear();
        for (int key = GetKeyPressed(); key != 0; key = GetKeyPressed()) _keys.Add((KeyboardKey)key);
        int presses = MouseButtonHook.LeftPresses;
        MousePressed = presses != _mouseSeen;
        _mouseSeen = presses;
    }

    /// <summary>The key went down this frame (held or already released).</summary>
    public bool KeyPressed(KeyboardKey key) => _keys.Contains(key) || IsKeyPressed(key);
}

/// <summary>
/// Counts left mouse button presses as the window system delivers them. The raylib library the game ships
/// keeps its windowing layer's functions internal, so they are found in the library's symbol table and the
/// hook passes every event on to raylib's own handler. Without them (another build of the library) the
/// count stays at 0 and only held presses are seen.
/// </summary>
static unsafe class MouseButtonHook
{
    static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    static int s_leftPresses;
    static bool s_installed;

    public static int LeftPresses => s_leftPresses;
    public static bool Installed => s_installed;

    /// <summary>Installs the hook on the current window; logs once and gives up if the library does not allow it.</summary>
    public static void Install()
    {
        if (s_installed) return;
        try
        {
            if (!OperatingSystem.IsLinux()) return;
            if (!RaylibSymbols.TryFind(out var lib)) { Debug.LogWarning("Quick clicks: the raylib library's symbols were not found"); return; }
            var getContext = (delegate* unmanaged[Cdecl]<nint>)lib.Address("glfwGetCurrentContext");
            var setCallback = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)lib.Address("glfwSetMouseButtonCallback");
            nint window = getContext();
            if (window == 0) { Debug.LogWarning("Quick clicks: no window context"); return; }
            s_previous = setCallback(window, &OnMouseButton);
            s_installed = true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or KeyNotFoundException or DllNotFoundException or EntryPointNotFoundException
            or ArgumentException or OverflowException or FormatException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Quick clicks are not caught: " + e.Message);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // Button 0 is the left button, action 1 a press (the window system's own numbering).
        if (button == 0 && action == 1) s_leftPresses++;
        if (s_previous != null) s_previous(window, button, action, mods);
    }
}

/// <summary>Where the loaded raylib library sits in memory and the addresses of its internal functions.</summary>
sealed class RaylibSymbols
{
    readonly nint _base;
    readonly Dictionary<string, ulong> _symbols;

    RaylibSymbols(nint loadBase, Dictionary<string, ulong> symbols)
    {
        _base = loadBase;
        _symbols = symbols;
    }

    public nint Address(string name) => (nint)((ulong)_base + _symbols[name]);

    static readonly string[] s_wanted = ["glfwGetCurrentContext", "glfwSetMouseButtonCallback", "PollInputEvents"];

    /// <summary>Finds the loaded library through the process's memory map and reads its symbol table.</summary>
    public static bool TryFind(out RaylibSymbols found)
    {
        found = null!;
        string? path = null;
        ulong mappedAt = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash < 0 || !line.EndsWith("libraylib.so", StringComparison.Ordinal) && !line.Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
            // The first mapping of the file (offset 0) is where it was loaded.
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6 || Convert.ToUInt64(parts[2], 16) != 0) continue;
            path = line[slash..];
            mappedAt = Convert.ToUInt64(parts[0].Split('-')[0], 16);
            break;
        }
        if (path is null) return false;
        var symbols = ElfSymbols.Read(path, s_wanted);
        if (symbols.Count != s_wanted.Length) return false;
        // The library's one public name places it: it must agree with where the file is mapped.
        nint handle = NativeLibrary.Load(path);
        nint poll = NativeLibrary.GetExport(handle, "PollInputEvents");
        ulong loadBase = (ulong)poll - symbols["PollInputEvents"];
        if (loadBase != mappedAt) return false;
        found = new RaylibSymbols((nint)loadBase, symbols);
        return true;
    }
}

/// <summary>Reads named function symbols from a 64-bit little-endian ELF file's full symbol table.</summary>
static class ElfSymbols
{
    const uint SymTab = 2;

    public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
    {
        byte[] elf = File.ReadAllBytes(path);
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1)
            throw new InvalidDataException(path + " is not a 64-bit little-endian ELF file");
        var span = elf.AsSpan();
        ulong shoff = U64(span, 0x28);
        int shentsize = U16(span, 0x3A), shnum = U16(span, 0x3C);
        var result = new Dictionary<string, ulong>(StringComparer.Ordinal);
        for (int i = 0; i < shnum; i++)
        {
            int sh = checked((int)shoff + i * shentsize);
            if (U32(span, sh + 4) != SymTab) continue;
            ulong offset = U64(span, sh + 0x18), size = U64(span, sh + 0x20), entsize = U64(span, sh + 0x38);
            int link = checked((int)U32(span, sh + 0x28));
            int str = checked((int)shoff + link * shentsize);
            ulong strOffset = U64(span, str + 0x18);
            for (ulong at = offset; at + entsize <= offset + size; at += entsize)
            {
                int sym = checked((int)at);
                ulong value = U64(span, sym + 8);
                if (value == 0) continue;
                int nameAt = checked((int)(strOffset + U32(span, sym)));
                int end = span[nameAt..].IndexOf((byte)0);
                if (end <= 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(span.Slice(nameAt, end));
                if (names.Contains(name)) result[name] = value;
            }
        }
        return result;
    }

    static ushort U16(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt16(s[at..]);
    static uint U32(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt32(s[at..]);
    static ulong U64(ReadOnlySpan<byte> s, int at) => BitConverter.ToUInt64(s[at..]);
}

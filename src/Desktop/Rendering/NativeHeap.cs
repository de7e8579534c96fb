using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// The C heap's settings and upkeep. The software GL keeps textures, render targets and vertex buffers in the C heap,
/// and a level swap or a menu's previews free megabytes of them at a time.
/// </summary>
static class NativeHeap
{
    const int MTrimThreshold = -1, MMmapThreshold = -3, MArenaMax = -8;

    /// <summary>
    /// Blocks from this size up get pages of their own, handed back to the system when freed. glibc would otherwise
    /// raise the bar to the largest block freed so far (a 3.5 MB render target), and every later buffer below it
    /// would settle in the heap, where a freed one leaves a hole instead of giving its memory back.
    /// </summary>
    public const int MmapThresholdBytes = 256 * 1024;

    /// <summary>
    /// Free memory at the top of the heap beyond this goes back to the system at once. Above what a frame allocates and
    /// frees again (a lower bar gave pages back and took them again in every frame); <see cref="GiveBack"/> returns the rest.
    /// </summary>
    public const int TrimThresholdBytes = 8 * 1024 * 1024;

    /// <summary>
    /// Malloc arenas: glibc gives each of the rasteriser's and the runtime's threads (40 and more) one of up to eight
    /// per core, each keeping its own free memory. They allocate little, so a few shared ones serve them as well.
    /// </summary>
    public const int ArenaMax = 4;

    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    [DllImport("libc", EntryPoint = "mallopt")]
    static extern int MallOpt(int param, int value);

    [DllImport("libc", EntryPoint = "mallinfo2")]
    static extern MallInfo2 MallInfo();

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// <summary>What malloc holds, in MB: in use in its heaps, free in them, and in blocks of their own (large buffers); zeros where unknown.</summary>
    public static (double inUse, double free, double ownPages) Usage()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return (0, 0, 0);
        try
        {
            var m = MallInfo();
            const double Mb = 1048576.0;
            return (m.uordblks / Mb, m.fordblks / Mb, m.hblkhd / Mb);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return (0, 0, 0); } // not glibc, or before 2.33
    }

    static bool s_unavailable;

    /// <summary>Sets the heap's thresholds and arenas; first thing at start-up, before the GL and its threads exist.</summary>
    public static void Configure()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            MallOpt(MArenaMax, ArenaMax);
            MallOpt(MMmapThreshold, MmapThresholdBytes);
            MallOpt(MTrimThreshold, TrimThresholdBytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; } // not glibc
    }

    /// <summary>Hands the free pages inside the heap back to the system (freed holes, not only the top).</summary>
    public static void GiveBack()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; } // not glibc
    }
}

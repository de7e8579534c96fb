using System.Runtime.InteropServices;

namespace Desktop.Rendering;

/// <summary>
/// Hands freed native memory back to the system. A level swap frees megabytes of mesh buffers in the C heap,
/// which keeps them mapped for reuse unless asked; each new level would otherwise settle a little higher.
/// </summary>
static class NativeHeap
{
    [DllImport("libc", EntryPoint = "malloc_trim")]
    static extern int MallocTrim(nuint pad);

    static bool s_unavailable;

    public static void GiveBack()
    {
        if (s_unavailable || !OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { s_unavailable = true; } // not glibc
    }
}

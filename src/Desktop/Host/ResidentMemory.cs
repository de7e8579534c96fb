using System.Globalization;

namespace Desktop.Host;

/// <summary>
/// Where the process's resident memory is, by kind of mapping (/proc/self/smaps): the C heap, other anonymous memory
/// (malloc's thread arenas, large blocks, the .NET heaps), the software GL and its compiler, the .NET runtime and
/// assemblies, other libraries, shared memory.
/// </summary>
static class ResidentMemory
{
    /// <summary>Resident MB per kind, largest first; empty where there is no /proc.</summary>
    public static List<(string kind, double mb)> ByKind(string smapsPath = "/proc/self/smaps")
    {
        var kb = new Dictionary<string, long>();
        string kind = "anon";
        try
        {
            foreach (string line in File.ReadLines(smapsPath))
            {
                if (line.Length > 0 && IsMappingLine(line))
                {
                    kind = KindOf(line);
                    continue;
                }
                if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
                var parts = line[4..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 0 && long.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out long v))
                    kb[kind] = kb.GetValueOrDefault(kind) + v;
            }
        }
        catch (IOException) { return []; }
        catch (UnauthorizedAccessException) { return []; }
        return kb.Where(e => e.Value > 0).OrderByDescending(e => e.Value).Select(e => (e.Key, e.Value / 1024.0)).ToList();
    }

    static Microsoft.Win32.SafeHandles.SafeFileHandle? s_statm;
    static readonly byte[] s_statmText = new byte[128];

    /// <summary>
    /// Resident MB now, from /proc/self/statm, read into a buffer of its own: the soak samples it every frame, and a
    /// reading that allocates would itself move the figure. 0 where there is none.
    /// </summary>
    public static double CurrentMb()
    {
        try
        {
            s_statm ??= File.OpenHandle("/proc/self/statm");
            int n = RandomAccess.Read(s_statm, s_statmText, 0);
            // "size resident shared ...", in pages: the second number.
            int i = Array.IndexOf(s_statmText, (byte)' ', 0, n) + 1;
            if (i <= 0) return 0;
            long pages = 0;
            int digits = 0;
            for (; i < n && s_statmText[i] is >= (byte)'0' and <= (byte)'9'; i++, digits++) pages = pages * 10 + (s_statmText[i] - '0');
            return digits > 0 ? pages * (double)Environment.SystemPageSize / 1048576.0 : 0;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>The process's highest resident memory so far (VmHWM), MB.</summary>
    public static double PeakMb() => ReadStatusMb("VmHWM:");

    /// <summary>A "kB" line of /proc/self/status in MB; 0 where there is no such file.</summary>
    internal static double ReadStatusMb(string field)
    {
        try
        {
            foreach (string line in File.ReadLines("/proc/self/status"))
            {
                if (!line.StartsWith(field, StringComparison.Ordinal)) continue;
                var parts = line[field.Length..].Trim().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return double.Parse(parts[0], CultureInfo.InvariantCulture) / 1024.0;
            }
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>A mapping's header line starts with its address range ("7f00-7f10 rw-p ...").</summary>
    static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-');
        if (dash <= 0 || line.IndexOf(' ') < dash) return false;
        foreach (char c in line.AsSpan(0, dash)) if (!Uri.IsHexDigit(c)) return false;
        return true;
    }

    /// <summary>The kind of the mapping a header line describes.</summary>
    internal static string KindOf(string header)
    {
        // address perms offset dev inode path: the path is what follows the fifth field.
        var fields = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = fields.Length >= 6 ? fields[5].Trim() : "";
        if (path.Length == 0) return "anon";
        if (path == "[heap]") return "c_heap";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "stacks";
        if (path.StartsWith('[')) return "other";
        string name = Path.GetFileName(path.Replace(" (deleted)", "", StringComparison.Ordinal));
        if (name.StartsWith("libLLVM", StringComparison.Ordinal)) return "llvm";
        if (name.EndsWith("_dri.so", StringComparison.Ordinal) || name.StartsWith("libgallium", StringComparison.Ordinal) ||
            name.StartsWith("libGL", StringComparison.Ordinal)) return "gl_driver";
        if (name.Contains("doublemapper", StringComparison.Ordinal)) return "dotnet_code";
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return "assemblies";
        if (name.StartsWith("libcoreclr", StringComparison.Ordinal) || name.StartsWith("libclrjit", StringComparison.Ordinal) ||
            name.StartsWith("libSystem.", StringComparison.Ordinal) || name.StartsWith("libhostfxr", StringComparison.Ordinal) ||
            name.StartsWith("libhostpolicy", StringComparison.Ordinal)) return "dotnet_runtime";
        if (path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal) ||
            name.StartsWith("memfd:", StringComparison.Ordinal)) return "shared";
        if (name.Contains(".so", StringComparison.Ordinal)) return "libraries";
        return "files";
    }
}

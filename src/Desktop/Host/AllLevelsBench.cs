/*
 * Benchmarks each level by starting this same program again with --level N, one child at a time,
 * and reading the key=value lines it prints. Run learns the number of levels from the first child,
 * gathers one dictionary per level from RunOne, and writes a Markdown table and the worst median
 * at the end. A failing child ends everything with exit code 1 and no table.
 */
using System.Diagnostics;
using System.Globalization;

namespace Desktop.Host;

/// <summary>
/// `--bench --all-levels`: one windowed benchmark per level, each in its own process (a fresh start, so every level
/// also gets its own start-up figures), then a table of their figures.
/// </summary>
static class AllLevelsBench
{
    /// <summary>
    /// These must match the keys the child prints; a key it did not print shows as "?" in the
    /// table.
    /// </summary>
    static readonly string[] s_columns = ["frame_ms_median", "frame_ms_p99", "frame_ms_max", "draw_calls", "triangles", "alloc_bytes_per_frame", "first_frame_ms", "menu_ready_ms"];

    public static int Run(string[] args, TextWriter o)
    {
        // RunOne adds --level, which CommandLine.Parse refuses together with --all-levels.
        var passOn = args.Where(a => a != "--all-levels").ToList();
        var rows = new List<(int level, Dictionary<string, string> figures)>();
        int levels = 1;
        for (int level = 1; level <= levels; level++)
        {
            var figures = RunOne(passOn, level, out var failure);
            if (figures is null)
            {
                Console.Error.WriteLine($"ParkourLaps: the bench of level {level} failed: {failure}");
                return 1;
            }
            // Raises the loop's bound while it runs: with levels=12 from the first child, levels 2
            // to 12 follow. Without that figure only level 1 is run.
            if (level == 1 && figures.TryGetValue("levels", out var n)) levels = int.Parse(n, CultureInfo.InvariantCulture);
            rows.Add((level, figures));
        }
        o.WriteLine("| level | " + string.Join(" | ", s_columns) + " |");
        o.WriteLine("|---" + string.Concat(Enumerable.Repeat("|---", s_columns.Length)) + "|");
        foreach (var (level, figures) in rows)
            o.WriteLine($"| {level} | " + string.Join(" | ", s_columns.Select(c => figures.GetValueOrDefault(c, "?"))) + " |");
        // Max needs at least one row, which holds because level 1 has succeeded by now.
        var medians = rows.Select(r => double.Parse(r.figures["frame_ms_median"], CultureInfo.InvariantCulture)).ToArray();
        o.WriteLine(string.Format(CultureInfo.InvariantCulture, "worst_frame_ms_median={0:F2}", medians.Max()));
        return 0;
    }

    /// <summary>
    /// Returns null when the child's exit code is not zero, with that code in failure.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("SingleFile", "IL3000", Justification = "Read only under the dotnet host, where the game is an assembly file.")]
    static Dictionary<string, string>? RunOne(List<string> args, int level, out string failure)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Under `dotnet ParkourLaps.dll` the process is the host; the game is its first argument.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(AllLevelsBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--level");
        psi.ArgumentList.Add(level.ToString(CultureInfo.InvariantCulture));
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: a child that filled the pipe would block on writing and
        // never exit.
        string stdout = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        failure = $"exit code {p.ExitCode}";
        if (p.ExitCode != 0) return null;
        // Lines without '=' are dropped, only the first '=' splits, and the last of several equal
        // keys wins.
        return stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=', 2)).Where(kv => kv.Length == 2)
            .GroupBy(kv => kv[0]).ToDictionary(g => g.Key, g => g.Last()[1].Trim());
    }
}

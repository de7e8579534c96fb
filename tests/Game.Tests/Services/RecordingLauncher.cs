/*
 * Replaces real process starts with records, so device code can run without launching anything,
 * and only the names given to the constructor count as installed.
 */
using System.Diagnostics;

namespace Game.Tests.Services;

/// <summary>Records the programs the device utilities would start, as "program arg arg".</summary>
sealed class RecordingLauncher(params string[] available) : IProcessLauncher
{
    /// <summary>
    /// Each start adds to all three lists, so one index describes one launch.
    /// </summary>
    public readonly List<string> started = new();
    public readonly List<string?> inputs = new();
    public readonly List<ProcessStartInfo> infos = new();

    public bool Start(ProcessStartInfo info, string? stdin = null)
    {
        infos.Add(info);
        started.Add(string.Join(" ", new[] { info.FileName }.Concat(info.ArgumentList)));
        inputs.Add(stdin);
        return true;
    }

    public bool Exists(string program) => available.Contains(program);
}

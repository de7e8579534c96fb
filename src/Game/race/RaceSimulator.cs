using System.IO;

/// <summary>Headless races with every runner computer-driven (the `simulate` command).</summary>
public static class RaceSimulator
{
    /// <summary>Runs the command with its arguments (after the verb); returns the process exit code.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        output.WriteLine("simulate: not built yet");
        return 1;
    }
}

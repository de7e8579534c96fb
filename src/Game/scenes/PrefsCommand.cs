using System.IO;

/// <summary>The `prefs` command: prints the stored settings of the data folder as one JSON object.</summary>
public static class PrefsCommand
{
    public static int Run(string[] args, TextWriter output)
    {
        output.WriteLine("prefs: not built yet");
        return 1;
    }
}

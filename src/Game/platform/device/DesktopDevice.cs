using System.Diagnostics;
using Debug = Engine.Debug;
using System.Globalization;

/// <summary>Starts helper programs; tests put a recorder in its place.</summary>
public interface IProcessLauncher
{
    /// <summary>Starts the program; <paramref name="stdin"/>, when given, is written to its input and closed. False when it could not start.</summary>
    bool Start(ProcessStartInfo info, string? stdin = null);

    /// <summary>True when a program of that name is on the PATH.</summary>
    bool Exists(string program);
}

/// <summary>Starts real processes, never through a shell.</summary>
public sealed class SystemProcessLauncher : IProcessLauncher
{
    public bool Start(ProcessStartInfo info, string? stdin = null)
    {
        info.UseShellExecute = false;
        info.RedirectStandardInput = stdin != null;
        try
        {
            using var p = Process.Start(info);
            if (p == null) return false;
            if (stdin != null)
            {
                p.StandardInput.Write(stdin);
                p.StandardInput.Close();
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Debug.LogWarning($"cannot start {info.FileName}: {e.Message}");
            return false;
        }
    }

    public bool Exists(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return false;
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try { if (File.Exists(Path.Combine(dir, program))) return true; }
            catch (ArgumentException) { }
        }
        return false;
    }
}

/// <summary>
/// What the phone's activity, vibrator and share sheet do, done by the desktop: links open in the browser
/// (http and https only), shared text goes to the clipboard, vibration is written to the log, and the
/// locale, model and maker are the machine's.
/// </summary>
public static class DesktopDevice
{
    public const string LogPrefix = "[Device] ";

    public static IProcessLauncher launcher { get; set; } = new SystemProcessLauncher();

    /// <summary>Folder of the machine's DMI facts (tests point it at a fixture).</summary>
    public static string dmiFolder { get; set; } = "/sys/class/dmi/id";

    static DesktopDevice() => Runtime.ResetHooks += () => s_clipboardMissingLogged = false;

    static bool s_clipboardMissingLogged;

    /// <summary>
    /// Opens an absolute http(s) link in the desktop's browser. The link is one argument of a fixed program, so
    /// a link can never choose what runs; any other kind of link is refused with a log line.
    /// </summary>
    public static bool OpenUrl(string? link)
    {
        if (!IsWebLink(link, out var uri))
        {
            Debug.LogWarning(LogPrefix + "refused to open a link that is not http(s): " + link);
            return false;
        }
        var info = new ProcessStartInfo("xdg-open");
        info.ArgumentList.Add(uri!.AbsoluteUri);
        return launcher.Start(info);
    }

    public static bool IsWebLink(string? link, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(link) || link.IndexOf('\0') >= 0) return false;
        if (!Uri.TryCreate(link.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    static readonly (string program, string[] args)[] s_clipboards =
    [
        ("wl-copy", []),
        ("xclip", ["-selection", "clipboard"]),
        ("xsel", ["--clipboard", "--input"]),
    ];

    /// <summary>Puts <paramref name="text"/> on the clipboard with the first clipboard program found; logs when there is none.</summary>
    public static bool CopyToClipboard(string text)
    {
        bool wayland = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        foreach (var (program, args) in s_clipboards)
        {
            if (program == "wl-copy" && !wayland) continue;
            if (!launcher.Exists(program)) continue;
            var info = new ProcessStartInfo(program);
            foreach (string a in args) info.ArgumentList.Add(a);
            if (launcher.Start(info, text))
            {
                Debug.Log(LogPrefix + "shared text copied to the clipboard");
                return true;
            }
        }
        if (!s_clipboardMissingLogged)
        {
            s_clipboardMissingLogged = true;
            Debug.LogWarning(LogPrefix + "no clipboard program (wl-copy, xclip, xsel); shared text: " + text);
        }
        else Debug.Log(LogPrefix + "shared text: " + text);
        return false;
    }

    public static void Vibrate(long milliseconds) => Debug.Log(LogPrefix + "vibrate " + milliseconds.ToString(CultureInfo.InvariantCulture) + " ms");

    public static string DeviceModel() => ReadDmi("product_name") ?? "Desktop";
    public static string Manufacturer() => ReadDmi("sys_vendor") ?? "Unknown";

    static string? ReadDmi(string name)
    {
        try
        {
            string path = Path.Combine(dmiFolder, name);
            if (!File.Exists(path)) return null;
            string text = File.ReadAllText(path).Trim();
            return text.Length == 0 ? null : text;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The machine's language code; an invariant culture counts as English.</summary>
    public static string Language()
    {
        string lang = CultureInfo.CurrentCulture.TwoLetterISOLanguageName;
        return string.IsNullOrEmpty(lang) || lang == "iv" ? "en" : lang;
    }

    public static string Country()
    {
        string name = CultureInfo.CurrentCulture.Name;
        int dash = name.LastIndexOf('-');
        return dash > 0 ? name[(dash + 1)..].ToUpperInvariant() : "";
    }
}

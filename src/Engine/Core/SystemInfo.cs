using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the device the host reports at start-up.</summary>
public static class SystemInfo
{
    /// <summary>The device's model name as its maker gives it.</summary>
    public static string deviceModel { get; set; } = "Desktop";

    /// <summary>The operating system's own description, with its version.</summary>
    public static string operatingSystem { get; set; } = RuntimeInformation.OSDescription;
}

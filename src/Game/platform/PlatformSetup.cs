/// <summary>Registers the desktop stand-ins of the phone's services (host SDK, ad network, Android classes).</summary>
public static class PlatformSetup
{
    /// <summary>Called once at start-up, after the data folder and settings are known.</summary>
    public static void Install(string dataFolder)
    {
    }
}

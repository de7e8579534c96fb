/// <summary>Registers the desktop stand-ins of the phone's services (host SDK, ad network, Android classes).</summary>
public static class PlatformSetup
{
    /// <summary>The host SDK stand-in installed at start-up (null before <see cref="Install"/>).</summary>
    public static DesktopHostSdk? host { get; private set; }

    /// <summary>Called once at start-up, after the data folder and settings are known.</summary>
    public static void Install(string dataFolder)
    {
        host = new DesktopHostSdk(dataFolder);
        host.remoteConfig.LoadFile();
        host.Register();
        AndroidClasses.Register();
        Application.urlOpenRequested += url => DesktopDevice.OpenUrl(url);

        // The refresh runs beside the game; until it answers, the cached file (or the callers' defaults) serve.
        var installed = host;
        _ = Task.Run(async () =>
        {
            await installed.remoteConfig.RefreshAsync().ConfigureAwait(false);
            installed.NotifyConfigChanged(installed.remoteConfig.Count > 0);
        });
    }
}

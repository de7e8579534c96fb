/// <summary>Registers the desktop stand-ins of the phone's services (host SDK, ad network, Android classes).</summary>
public static class PlatformSetup
{
    /// <summary>The host SDK stand-in installed at start-up (null before <see cref="Install"/>).</summary>
    public static DesktopHostSdk? host { get; private set; }

    static readonly Action<string> s_openUrl = url => DesktopDevice.OpenUrl(url);

    // A reset runtime (tests, simulations) must not keep handing links to the desktop's browser.
    static PlatformSetup() => Runtime.ResetHooks += Uninstall;

    /// <summary>Called once at start-up, after the data folder and settings are known.</summary>
    public static void Install(string dataFolder)
    {
        host = new DesktopHostSdk(dataFolder);
        SystemInfo.deviceModel = DesktopDevice.DeviceModel();
        host.remoteConfig.LoadFile();
        host.Register();
        AndroidClasses.Register();
        Application.urlOpenRequested -= s_openUrl;
        Application.urlOpenRequested += s_openUrl;
        AdNetwork.presenter = new HouseAdPresenter();
        DiagnosticScene.Register();

        // The refresh runs beside the game; until it answers, the cached file (or the callers' defaults) serve.
        var installed = host;
        _ = Task.Run(() => installed.RefreshAsync());
    }

    /// <summary>Tests: a host registered by hand, seen by the diagnostic panels.</summary>
    internal static void UseHost(DesktopHostSdk sdk) => host = sdk;

    static void Uninstall()
    {
        Application.urlOpenRequested -= s_openUrl;
        host = null;
    }
}

/// <summary>
/// Where feedback goes and how it is sealed: the support service's hosts, its cipher key and the request's
/// time-out, all deployment settings; and the store's web page for the app.
/// </summary>
public static class FeedbackSettings
{
    public const string TestHostSetting = "Feedback:TestHost";
    public const string ReleaseHostSetting = "Feedback:ReleaseHost";
    public const string CipherKeySetting = "Feedback:CipherKey";
    public const string TimeoutSetting = "Feedback:TimeoutSeconds";
    public const string StoreWebHostSetting = "Store:WebHost";

    public const string DefaultTestHost = "https://support-test.parkourlaps.com";
    public const string DefaultReleaseHost = "https://support.parkourlaps.com";
    /// <summary>Must match the service's key; a deployment overrides it rather than rebuilding.</summary>
    public const string DefaultCipherKey = "k!w%e*r+";
    public const int DefaultTimeoutSeconds = 15;
    public const string DefaultStoreWebHost = "https://store.parkourlaps.com";

    public const string UploadPath = "/help_upload/v1";
    public const string StoreAppPath = "/store/apps/details?id=";

    /// <summary>The upload address of an endpoint kind, or null for the kind without one.</summary>
    public static string? Endpoint(UrlType type)
    {
        string? host = type switch
        {
            UrlType.Test => AppSettings.Get(TestHostSetting, DefaultTestHost),
            UrlType.Release => AppSettings.Get(ReleaseHostSetting, DefaultReleaseHost),
            _ => null,
        };
        return host is null ? null : host.TrimEnd('/') + UploadPath;
    }

    /// <summary>The test endpoint in a development build, the release one otherwise.</summary>
    public static string CurrentEndpoint() => Endpoint(Application.isDebugBuild ? UrlType.Test : UrlType.Release)!;

    /// <summary>
    /// What the player typed (and the e-mail address) may travel only encrypted: a release build sends over https,
    /// or to this machine; a development build may use a plain test service.
    /// </summary>
    public static bool MaySendTo(string url, bool developmentBuild)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        return uri.Scheme == Uri.UriSchemeHttp && (developmentBuild || uri.IsLoopback);
    }

    public static string CipherKey => AppSettings.Get(CipherKeySetting, DefaultCipherKey);

    public static int TimeoutSeconds => Math.Clamp(AppSettings.GetInt(TimeoutSetting, DefaultTimeoutSeconds), 1, 300);

    /// <summary>The store's web page for app details; the package identifier follows.</summary>
    public static string StoreWebPage => AppSettings.Get(StoreWebHostSetting, DefaultStoreWebHost).TrimEnd('/') + StoreAppPath;
}

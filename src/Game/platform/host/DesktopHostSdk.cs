/// <summary>
/// The host SDK's Java classes as the desktop provides them: every call is appended to the event log, cloud
/// attributes come from the remote configuration, cloud files from the "cloud" folder, the client id is made
/// once and kept, the EU answer is a setting and the ad-personalisation answer a stored setting.
/// </summary>
public sealed class DesktopHostSdk
{
    public const string SdkClassName = "com.korvane.library.KorvaneSDK";
    public const string TovLogUtilClassName = "org.nimbrel.recommend.cloudv5.TovLogUtil";
    public const string SqcardClassName = "org.nimbrel.recommend.cloudv5.SqcardCloudV5";

    public const string IsEuropeSetting = "HostSdk:IsEurope";
    public const string ClientIdKey = "korvane_cid";
    public const string PersonalizedAdKey = "korvane_personalized_ad";

    /// <summary>Remote keys of the promotion library's card settings on the desktop.</summary>
    public const string SqcardEnableKey = "sqcard_enable";
    public const string SqcardIntervalKey = "sqcard_interval";
    public const string SqcardLabelKey = "sqcard_label";
    public const string SqcardInfoFile = "sqcard_info.json";
    /// <summary>Remote key holding the card list itself; without it the list comes from <see cref="SqcardInfoFile"/>.</summary>
    public const string SqcardInfoKey = "sqcard_info";

    static readonly string[] s_recordingCalls =
    [
        "logClick", "logEvent", "logCoreClick", "logCoreShow", "logCoreOperation", "logMainPageShow", "logGdprPageShow",
        "logGdprAgree", "logGdprDisagree", "logQuestBegin", "logQuestCompleted", "logQuestFailed", "logAdvReady", "logAdvOpen",
        "logAdvClose", "logAdvContentShow", "logAdvContentClick", "logAdvRewarded", "logRegister", "logLogin", "logPaySuccess",
        "logBuy", "logSell", "logSubscribe", "logCustomEvent", "logByFlurry", "logByBranch", "logByFacebook", "logDebug",
    ];

    public readonly HostEventLog events;
    public readonly RemoteConfig remoteConfig;
    public readonly CloudFiles cloudFiles;
    AndroidJavaProxy? _sqcardListener;

    public DesktopHostSdk(string dataFolder)
    {
        events = new HostEventLog(dataFolder);
        remoteConfig = new RemoteConfig(dataFolder);
        cloudFiles = new CloudFiles(dataFolder);
    }

    /// <summary>Registers the host classes with the Java bridge.</summary>
    public void Register()
    {
        var sdk = new JavaClassDefinition();
        foreach (string method in s_recordingCalls)
        {
            string name = method;
            sdk.StaticMethod(name, args => events.Append(SdkClassName, name, args));
        }
        sdk.StaticMethod("getCloudAttributeValue", args => Answer("getCloudAttributeValue", args,
            remoteConfig.Get(Text(args, 0) ?? "", Text(args, 1))));
        sdk.StaticMethod("getCloudFileContent", args => Answer("getCloudFileContent", args, cloudFiles.Read(Text(args, 0))));
        sdk.StaticMethod("getCID", args => Answer("getCID", args, ClientId()));
        sdk.StaticMethod("isEurope", args => Answer("isEurope", args, AppSettings.GetBool(IsEuropeSetting, false)));
        sdk.StaticMethod("isPersonalizedAdEnable", args => Answer("isPersonalizedAdEnable", args, PlayerPrefs.GetInt(PersonalizedAdKey, 0) == 1));
        sdk.StaticMethod("setPersonalizedAdAgree", args =>
        {
            events.Append(SdkClassName, "setPersonalizedAdAgree", args);
            PlayerPrefs.SetInt(PersonalizedAdKey, args is [true] ? 1 : 0);
        });
        sdk.StaticMethod("shareText", args =>
        {
            events.Append(SdkClassName, "shareText", args);
            string title = Text(args, 1) ?? "";
            string content = Text(args, 2) ?? "";
            DesktopDevice.CopyToClipboard(title.Length > 0 ? title + "\n" + content : content);
        });
        JavaBridge.RegisterClass(SdkClassName, sdk);

        var tov = new JavaClassDefinition()
            .StaticMethod("LogEvent", args => events.Append(TovLogUtilClassName, "LogEvent", args))
            .StaticMethod("RecordClickTime", args => events.Append(TovLogUtilClassName, "RecordClickTime", args));
        JavaBridge.RegisterClass(TovLogUtilClassName, tov);

        var sqcard = new JavaClassDefinition()
            .StaticMethod("init", args => events.Append(SqcardClassName, "init", args))
            .StaticMethod("setSqcardCloudInterListener", args =>
            {
                events.Append(SqcardClassName, "setSqcardCloudInterListener", args);
                _sqcardListener = args is [AndroidJavaProxy p] ? p : null;
            })
            .StaticMethod("getPlayerIntervalTimes", args => AnswerOf(SqcardClassName, "getPlayerIntervalTimes", args,
                int.TryParse(remoteConfig.Get(SqcardIntervalKey, "3"), out int n) ? n : 3))
            .StaticMethod("getSqcardEnable", args => AnswerOf(SqcardClassName, "getSqcardEnable", args,
                int.TryParse(remoteConfig.Get(SqcardEnableKey, "0"), out int n) ? n : 0))
            .StaticMethod("GetSqCardLabel", args => AnswerOf(SqcardClassName, "GetSqCardLabel", args, remoteConfig.Get(SqcardLabelKey, "")))
            .StaticMethod("GetInstalledPackage", args => AnswerOf(SqcardClassName, "GetInstalledPackage", args,
                string.Join(",", AndroidClasses.InstalledPackages())))
            .StaticMethod("getSqcardInfo", args => AnswerOf(SqcardClassName, "getSqcardInfo", args,
                remoteConfig.Get(SqcardInfoKey, null) ?? cloudFiles.Read(SqcardInfoFile)));
        JavaBridge.RegisterClass(SqcardClassName, sqcard);
    }

    /// <summary>Refreshes the remote configuration, then tells the promotion listener, whatever became of the refresh.</summary>
    public async Task RefreshAsync(HttpClient? client = null)
    {
        await remoteConfig.RefreshAsync(client).ConfigureAwait(false);
        try { NotifyConfigChanged(remoteConfig.Count > 0); }
        catch (Exception e)
        {
            // Nobody awaits the start-up refresh: a listener's failure is said here or never.
            Debug.LogWarning($"remote config: the promotion listener failed ({e.GetType().Name}: {e.Message})");
        }
    }

    /// <summary>Tells the promotion listener, if one is set, that the configuration changed (the caller's thread, as on a phone).</summary>
    public void NotifyConfigChanged(bool hasData) => _sqcardListener?.Invoke("getSqinfoState", [hasData]);

    string ClientId()
    {
        string cid = PlayerPrefs.GetString(ClientIdKey, "");
        if (cid.Length > 0) return cid;
        cid = Guid.NewGuid().ToString("N");
        PlayerPrefs.SetString(ClientIdKey, cid);
        return cid;
    }

    object? Answer(string method, object?[] args, object? result) => AnswerOf(SdkClassName, method, args, result);

    object? AnswerOf(string className, string method, object?[] args, object? result)
    {
        events.Append(className, method, args, result, hasResult: true);
        return result;
    }

    static string? Text(object?[] args, int i) => i < args.Length ? args[i] as string : null;
}

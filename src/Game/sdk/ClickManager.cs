/// <summary>
/// Names every game event and turns each report into host calls: some events first feed the host's page,
/// quest or advertising statistics, then every event is recorded with <see cref="KorvaneSDK.LogClick(string)"/>.
/// </summary>
public static class ClickManager
{
    public const string MainShow = "0001 MainShow";
    public const string StartGame = "0002 StartGame";
    public const string GameComplete = "0003 GameComplete";
    public const string GameFailed = "0004 GameFailed";
    public const string SkinSelect = "0005 SkinSelect";
    public const string SkinShow = "0011 SkinShow";
    public const string GetSkin = "0021 GetSkin";
    public const string IAD_request = "6000 IAD_request";
    public const string IAD_show = "6001 IAD_show";
    public const string Try_Skin_Request = "6021 Try_Skin_Request";
    public const string Try_Skin_open = "6022 Try_Skin_open";
    public const string Try_Skin_RewardAd = "6023 Try_Skin_RewardAd";

    /// <summary>Parameter key of the integer an event carries.</summary>
    public const string PositionXKey = KorvaneSDK.TOVEX_CLICK_POSITION_X_INT;
    public const string PositionYKey = KorvaneSDK.TOVEX_CLICK_POSITION_Y_INT;

    public static void Click(string keyStr)
    {
        switch (keyStr)
        {
            case MainShow: KorvaneSDK.LogMainPageShow(); break;
            case SkinShow: KorvaneSDK.LogCoreShow(keyStr); break;
            // Readiness is read at the moment of the report, so the host sees whether the ad could have shown.
            case IAD_request: KorvaneSDK.OnInterstitialRequest(keyStr, KorvaneMgr.IsIntersitialAdReady()); break;
            case IAD_show: KorvaneSDK.OnInterstitialShow(keyStr); break;
            case Try_Skin_Request: KorvaneSDK.OnRewardRequest(keyStr, KorvaneMgr.IsRewardAdReady()); break;
            case Try_Skin_open: KorvaneSDK.OnRewardOpen(keyStr); break;
        }
        KorvaneSDK.LogClick(keyStr);
    }

    public static void ClickInt(string keyStr, int value)
    {
        switch (keyStr)
        {
            case StartGame: KorvaneSDK.LogQuestBegin(value); break;
            case GameComplete: KorvaneSDK.LogQuestCompleted(value); break;
            case GameFailed: KorvaneSDK.LogQuestFailed(value); break;
            case Try_Skin_RewardAd: KorvaneSDK.OnRewardShow(keyStr); break;
        }
        var table = new Hashtable { [PositionXKey] = value };
        KorvaneSDK.LogClick(keyStr, table);
    }

    public static void ClickInt(string keyStr, int value1, int value2)
    {
        // Two entries: keep their order stable for the host record.
        var table = new System.Collections.Specialized.OrderedDictionary { [PositionXKey] = value1, [PositionYKey] = value2 };
        KorvaneSDK.LogClick(keyStr, table);
    }
}

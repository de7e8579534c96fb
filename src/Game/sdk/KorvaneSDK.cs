/*
 * Lets game code reach the Android host SDK without creating or holding an object. The static
 * constructor builds one KorvaneSDKCore, and the operations pass through it to Java. A failure
 * there comes back to the caller as an exception, except in the typed GetCloudAttributeValue,
 * which answers with the caller's default instead. Init keeps a flag that a runtime reset clears,
 * but the reporting calls do not check that flag, so they also work before Init. The event ids and
 * parameter keys are meant for LogEvent and the table form of LogClick, whose tables must pass the
 * core's strict type check.
 */
using System.Globalization;

/// <summary>
/// The game's static door to the host SDK. Holds the host's event ids and parameter keys, and forwards every
/// operation to the one <see cref="KorvaneSDKCore"/>; the advertising operations fix the ad format.
/// </summary>
public static class KorvaneSDK
{
    /// <summary>
    /// Assigned once in the static constructor, which the runtime finishes before the first static
    /// method call on this class gets through, so the forwarding methods need no null check.
    /// </summary>
    static readonly KorvaneSDKCore mCore;
    /// <summary>
    /// Set by Init and cleared by the reset hook registered in the static constructor. It guards
    /// repeated Init calls only; mCore itself survives a reset.
    /// </summary>
    static bool inited;

    /// <summary>
    /// The three gender fields hold the codes sent to the host, and they differ from the numbers of
    /// the Gender enum: MALE is 0 in the enum but 1 here, and OTHER is 2 there but 0 here.
    /// KorvaneSDKCore.GenderCode does the mapping, so an enum value must not be cast straight to
    /// int for the host.
    /// </summary>
    public static readonly int GENDER_MALE;
    public static readonly int GENDER_FEMALE;
    public static readonly int GENDER_OTHER;

    /// <summary>
    /// Event id for LogEvent, with the TOVEX_CLICK_ constants as keys of its table. As a const it
    /// is copied into the code that uses it and can serve as a case label.
    /// </summary>
    public const int TOVEX_CLICK = 67262581;
    /// <summary>
    /// Throughout these key sets, the constants named STRING have texts ending in _s and those
    /// named INT have texts ending in _l. Keep a new key to the same pattern, and give it a value
    /// type the strict Bundle conversion accepts.
    /// </summary>
    public const string TOVEX_CLICK_NAME_STRING = "name_s";
    public const string TOVEX_CLICK_CATEGORY_STRING = "category_s";
    public const string TOVEX_CLICK_TYPE_STRING = "type_s";
    public const string TOVEX_CLICK_STYLE_STRING = "style_s";
    public const string TOVEX_CLICK_ANIMATION_STRING = "animation_s";
    public const string TOVEX_CLICK_PACKAGE_STRING = "package_s";
    public const string TOVEX_CLICK_POSITION_STRING = "position_s";
    /// <summary>
    /// ClickManager uses this key for the single integer of an event, whether or not it is a
    /// coordinate: reporting StartGame with 5 sends a table holding position_x_l = 5.
    /// </summary>
    public const string TOVEX_CLICK_POSITION_X_INT = "position_x_l";
    /// <summary>
    /// Holds the second integer when ClickManager reports an event with two values; the first one
    /// stays under position_x_l.
    /// </summary>
    public const string TOVEX_CLICK_POSITION_Y_INT = "position_y_l";
    public const string TOVEX_CLICK_TEXT_STRING = "text_s";
    public const string TOVEX_CLICK_URL_STRING = "url_s";
    public const string TOVEX_CLICK_CONTAINER_STRING = "container_s";
    public const string TOVEX_CLICK_FROM_SOURCE_STRING = "from_source_s";
    public const string TOVEX_CLICK_TO_DESTINATION_STRING = "to_destination_s";
    public const string TOVEX_CLICK_RESULT_CODE_STRING = "result_code_s";
    public const string TOVEX_CLICK_FLAG_STRING = "flag_s";
    public const string TOVEX_CLICK_ID_STRING = "id_s";
    public const string TOVEX_CLICK_INPUT_LANGUAGE_STRING = "input_language_s";
    public const string TOVEX_CLICK_SELECTION_POSITION_INT = "selection_position_l";
    public const string TOVEX_CLICK_FROM_PAGE_STRING = "from_page_s";

    /// <summary>
    /// Unlike TOVEX_CLICK, this id is a read-only field, as are the show, hide and operation ids.
    /// It cannot be a case label or initialise a const, and reading it runs the static constructor,
    /// which also builds the core.
    /// </summary>
    public static readonly int TOVEX_MOVE = 67241077;
    /// <summary>
    /// Several texts recur across the sets, name_s among them, so the event id is what tells the
    /// host which event a key belongs to. Within one set the texts are distinct, so no constant
    /// overwrites another's entry in the table.
    /// </summary>
    public const string TOVEX_MOVE_NAME_STRING = "name_s";
    public const string TOVEX_MOVE_CATEGORY_STRING = "category_s";
    public const string TOVEX_MOVE_TYPE_STRING = "type_s";
    public const string TOVEX_MOVE_CONTAINER_STRING = "container_s";
    public const string TOVEX_MOVE_PACKAGE_STRING = "package_s";
    public const string TOVEX_MOVE_FROM_POSITION_STRING = "from_position_s";
    public const string TOVEX_MOVE_TO_POSITION_STRING = "to_position_s";
    public const string TOVEX_MOVE_FROM_POSITION_X_INT = "from_position_x_l";
    public const string TOVEX_MOVE_FROM_POSITION_Y_INT = "from_position_y_l";
    public const string TOVEX_MOVE_FROM_SOURCE_STRING = "from_source_s";
    public const string TOVEX_MOVE_TO_DESTINATION_STRING = "to_destination_s";
    public const string TOVEX_MOVE_TO_POSITION_X_INT = "to_position_x_l";
    public const string TOVEX_MOVE_TO_POSITION_Y_INT = "to_position_y_l";
    public const string TOVEX_MOVE_RESULT_CODE_STRING = "result_code_s";

    public static readonly int TOVEX_SHOW = 67240565;
    public const string TOVEX_SHOW_NAME_STRING = "name_s";
    public const string TOVEX_SHOW_STYLE_STRING = "style_s";
    public const string TOVEX_SHOW_ANIMATION_STRING = "animation_s";
    public const string TOVEX_SHOW_CONTAINER_STRING = "container_s";
    public const string TOVEX_SHOW_FROM_SOURCE_STRING = "from_source_s";
    public const string TOVEX_SHOW_DURATION_INT = "duration_l";
    public const string TOVEX_SHOW_INTERVAL_INT = "interval_l";
    public const string TOVEX_SHOW_FLAG_STRING = "flag_s";
    public const string TOVEX_SHOW_TEXT_STRING = "text_s";
    public const string TOVEX_SHOW_TYPE_STRING = "type_s";

    public static readonly int TOVEX_HIDE = 67247733;
    public const string TOVEX_HIDE_NAME_STRING = "name_s";
    public const string TOVEX_HIDE_TRIGGER_STRING = "trigger_s";
    public const string TOVEX_HIDE_REASON_STRING = "reason_s";
    public const string TOVEX_HIDE_FLAG_STRING = "flag_s";
    public const string TOVEX_HIDE_PATH_COUNT_INT = "path_count_l";

    public static readonly int TOVEX_OPERATION = 67244405;
    public const string TOVEX_OPERATION_NAME_STRING = "name_s";
    public const string TOVEX_OPERATION_CATEGORY_STRING = "category_s";
    public const string TOVEX_OPERATION_TYPE_STRING = "type_s";
    public const string TOVEX_OPERATION_CONTAINER_STRING = "container_s";
    public const string TOVEX_OPERATION_ACTION_STRING = "action_s";
    public const string TOVEX_OPERATION_PACKAGE_STRING = "package_s";
    public const string TOVEX_OPERATION_FROM_SOURCE_STRING = "from_source_s";
    public const string TOVEX_OPERATION_TO_DESTINATION_STRING = "to_destination_s";
    public const string TOVEX_OPERATION_FROM_POSITION_STRING = "from_position_s";
    public const string TOVEX_OPERATION_TO_POSITION_STRING = "to_position_s";
    public const string TOVEX_OPERATION_FROM_POSITION_X_INT = "from_position_x_l";
    public const string TOVEX_OPERATION_FROM_POSITION_Y_INT = "from_position_y_l";
    public const string TOVEX_OPERATION_TO_POSITION_X_INT = "to_position_x_l";
    public const string TOVEX_OPERATION_TO_POSITION_Y_INT = "to_position_y_l";
    public const string TOVEX_OPERATION_TRIGGER_STRING = "trigger_s";
    public const string TOVEX_OPERATION_URL_STRING = "url_s";
    public const string TOVEX_OPERATION_RESULT_CODE_STRING = "result_code_s";

    /// <summary>
    /// Runs once, after the inline initialisers of the event ids. An exception escaping from here
    /// would make every later use of the class fail with TypeInitializationException, which is why
    /// the core's constructor catches a missing host class rather than letting it through.
    /// </summary>
    static KorvaneSDK()
    {
        GENDER_MALE = 1;
        GENDER_FEMALE = 2;
        GENDER_OTHER = 0;
        mCore = new KorvaneSDKCore();
        // A fresh runtime is a fresh app start as far as the bridge's init flag goes.
        Runtime.ResetHooks += () => inited = false;
    }

    /// <summary>True once <see cref="Init"/> has run.</summary>
    public static bool IsInited => inited;

    /// <summary>
    /// Only the first call after start-up or after a runtime reset reaches the core; repeats return
    /// at once. The flag is a plain field without a lock, so the guard holds for calls made one
    /// after another.
    /// </summary>
    public static void Init()
    {
        if (inited) return;
        // Set before the core is called, so a nested call, or a retry after a failure in the core,
        // finds the flag up and does nothing.
        inited = true;
        mCore.Init();
    }

    /// <summary>
    /// Answers directly, without reading the name or going through the core.
    /// </summary>
    public static string GetAdKey(string name) => "";

    /// <summary>
    /// Typed remote value: the host gets the default's text as its default, and the reply is converted in the
    /// current culture; no reply or a reply that does not convert gives <paramref name="defaultValue"/>.
    /// </summary>
    public static T GetCloudAttributeValue<T>(string key, T defaultValue)
    {
        // The try covers the host call as well as the conversion, so a missing host class or a
        // Java exception also ends in the default. With T as int and a default of 3, the reply "7"
        // gives 7, while "abc" or "2147483648" gives 3, the latter because it overflows int.
        try
        {
            // Writing the default and reading the reply use the same culture, so a default echoed
            // by the host converts back. Under a German culture 1.5 goes out as "1,5" and is read
            // again as 1.5.
            string defaultText = Convert.ToString(defaultValue, CultureInfo.CurrentCulture) ?? "";
            string? reply = mCore.GetCloudAttributeValue(key, defaultText);
            if (reply == null) return defaultValue;
            // ChangeType does not turn text into an enum or a nullable type. It throws for those,
            // so such a T gets the default back whatever the host replied.
            return (T)Convert.ChangeType(reply, typeof(T), CultureInfo.CurrentCulture);
        }
        catch (Exception)
        {
            return defaultValue;
        }
    }

    /// <summary>
    /// A call with two strings binds to this overload rather than the generic one, and the
    /// behaviour differs: a null reply is passed on as null and a failure in the host call is
    /// thrown to the caller.
    /// </summary>
    public static string? GetCloudAttributeValue(string key, string defaultValue) => mCore.GetCloudAttributeValue(key, defaultValue);
    /// <summary>
    /// Can return null, since the host's reply is passed on as it came.
    /// </summary>
    public static string? GetCloudFileContent(string fileName) => mCore.GetCloudFileContent(fileName);
    public static string GetCID() => mCore.GetCID();

    // ---- advertising, with the format fixed ----

    public static void OnRewardRequest(string trigger, bool isReady) => mCore.LogAdvReady(trigger, ADVType.REWARD, isReady);
    /// <summary>
    /// isReady is the caller's own reading at the time of the call. ClickManager passes
    /// KorvaneMgr's current answer here, and the core sends it to Java as 1 or 0.
    /// </summary>
    public static void OnInterstitialRequest(string trigger, bool isReady) => mCore.LogAdvReady(trigger, ADVType.INTERSTITIAL, isReady);
    public static void OnBannerRequest(string trigger, bool isReady) => mCore.LogAdvReady(trigger, ADVType.BANNER, isReady);
    public static void OnNativeRequest(string trigger, bool isReady) => mCore.LogAdvReady(trigger, ADVType.NATIVE, isReady);

    public static void OnRewardOpen(string trigger) => mCore.LogAdvOpen(trigger, ADVType.REWARD);
    /// <summary>
    /// Open and close have fixed-format shortcuts for reward and interstitial ads only. For a
    /// banner or native ad, call LogAdvOpen or LogAdvClose with the type.
    /// </summary>
    public static void OnInterstitialOpen(string trigger) => mCore.LogAdvOpen(trigger, ADVType.INTERSTITIAL);

    public static void OnRewardShow(string trigger) => mCore.LogAdvContentShow(trigger, ADVType.REWARD);
    public static void OnInterstitialShow(string trigger) => mCore.LogAdvContentShow(trigger, ADVType.INTERSTITIAL);
    public static void OnBannerShow(string trigger) => mCore.LogAdvContentShow(trigger, ADVType.BANNER);
    public static void OnNativeShow(string trigger) => mCore.LogAdvContentShow(trigger, ADVType.NATIVE);

    public static void OnRewardClick(string trigger) => mCore.LogAdvContentClick(trigger, ADVType.REWARD);
    public static void OnInterstitialClick(string trigger) => mCore.LogAdvContentClick(trigger, ADVType.INTERSTITIAL);
    public static void OnBannerClick(string trigger) => mCore.LogAdvContentClick(trigger, ADVType.BANNER);
    public static void OnNativeClick(string trigger) => mCore.LogAdvContentClick(trigger, ADVType.NATIVE);

    public static void OnRewardClose(string trigger) => mCore.LogAdvClose(trigger, ADVType.REWARD);
    public static void OnInterstitialClose(string trigger) => mCore.LogAdvClose(trigger, ADVType.INTERSTITIAL);

    /// <summary>
    /// Takes no ad format on its way to the host, because logAdvRewarded is sent with the trigger
    /// alone. It is a separate report from OnRewardClose, and neither call triggers the other.
    /// </summary>
    public static void OnRewardFinish(string trigger) => mCore.LogAdvRewarded(trigger);

    // ---- everything else, one to one ----

    public static void LogEvent(int eventName, IDictionary hashTableObj) => mCore.LogEvent(eventName, hashTableObj);
    public static void LogClick(string name) => mCore.LogClick(name);
    /// <summary>
    /// Throws ArgumentException, and sends nothing, if a value in the table is null or of a type
    /// outside text, int, long, float, double and bool.
    /// </summary>
    public static void LogClick(string name, IDictionary eventParams) => mCore.LogClick(name, eventParams);
    public static void ShareText(string dialogTitle, string title, string content) => mCore.ShareText(dialogTitle, title, content);
    public static void LogCoreClick(string name) => mCore.LogCoreClick(name);
    public static void LogCoreOperation(string name, CoreOpeStatus status) => mCore.LogCoreOperation(name, status);
    public static void LogCoreShow(string name) => mCore.LogCoreShow(name);
    public static void SetStatusCollector(Func<string>? statusCollectFunc) => mCore.SetStatusCollector(statusCollectFunc);
    public static void LogDebug(string name, string action, string text, string resultCode, string flag) => mCore.LogDebug(name, action, text, resultCode, flag);
    public static void SetPersonalizedAdAgree(bool consent) => mCore.SetPersonalizedAdAgree(consent);
    public static bool IsPersonalizedAdAgree() => mCore.IsPersonalizedAdAgree();
    public static bool IsEurope() => mCore.IsEurope();
    public static void LogMainPageShow() => mCore.LogMainPageShow();
    public static void LogRegister(string accountId, string accountType, int age, Gender gender) => mCore.LogRegister(accountId, accountType, age, gender);
    public static void LogLogin() => mCore.LogLogin();
    public static void LogLogin(string accountId, string accountLevel) => mCore.LogLogin(accountId, accountLevel);
    /// <summary>
    /// realCoinNum is a double while virtualCoinNum and iapNum are longs, and these types also
    /// select the Java method. An int argument is widened to long here, so callers need no cast.
    /// </summary>
    public static void LogPaySuccess(string transactionId, string paymentType, string currencyType, double realCoinNum, long virtualCoinNum, string iapName, long iapNum) =>
        mCore.LogPaySuccess(transactionId, paymentType, currencyType, realCoinNum, virtualCoinNum, iapName, iapNum);
    public static void LogBuy(string itemName) => mCore.LogBuy(itemName);
    public static void LogBuy(string itemName, long itemNum, double itemTotalPrice) => mCore.LogBuy(itemName, itemNum, itemTotalPrice);
    public static void LogSell(string itemName, long itemNum, double itemTotalPrice) => mCore.LogSell(itemName, itemNum, itemTotalPrice);
    public static void LogSubscribe(string subscriptionId, string paymentType, string currencyType, double realCoinNum) =>
        mCore.LogSubscribe(subscriptionId, paymentType, currencyType, realCoinNum);
    public static void LogQuestBegin(int questIndex) => mCore.LogQuestBegin(questIndex);
    public static void LogQuestBegin(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        mCore.LogQuestBegin(questIndex, type, questId, questName, progress, times);
    public static void LogQuestCompleted(int questIndex) => mCore.LogQuestCompleted(questIndex);
    public static void LogQuestCompleted(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        mCore.LogQuestCompleted(questIndex, type, questId, questName, progress, times);
    public static void LogQuestFailed(int questIndex) => mCore.LogQuestFailed(questIndex);
    public static void LogQuestFailed(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        mCore.LogQuestFailed(questIndex, type, questId, questName, progress, times);
    /// <summary>
    /// The JSON text is passed on as it is. Nothing on the C# side parses it, so malformed text
    /// raises no error before the host call.
    /// </summary>
    public static void LogCustomEvent(string name, string customParamsJson) => mCore.LogCustomEvent(name, customParamsJson);
    /// <summary>
    /// From here to LogAdvContentClick the caller picks the format. OnRewardRequest("x", true) and
    /// LogAdvReady("x", ADVType.REWARD, true) make the same host call.
    /// </summary>
    public static void LogAdvReady(string trigger, ADVType type, bool isReady) => mCore.LogAdvReady(trigger, type, isReady);
    public static void LogAdvOpen(string trigger, ADVType type) => mCore.LogAdvOpen(trigger, type);
    public static void LogAdvClose(string trigger, ADVType type) => mCore.LogAdvClose(trigger, type);
    public static void LogAdvContentShow(string trigger, ADVType type) => mCore.LogAdvContentShow(trigger, type);
    public static void LogAdvContentClick(string trigger, ADVType type) => mCore.LogAdvContentClick(trigger, type);
    public static void LogAdvRewarded(string trigger) => mCore.LogAdvRewarded(trigger);
    public static void LogByFlurry(string eventName) => mCore.LogByFlurry(eventName);
    public static void LogByFlurry(string eventName, Dictionary<string, string> args) => mCore.LogByFlurry(eventName, args);
    public static void LogByBranch(string eventName) => mCore.LogByBranch(eventName);
    public static void LogByBranch(string eventName, Dictionary<string, string> args) => mCore.LogByBranch(eventName, args);
    /// <summary>
    /// Values the lenient conversion cannot carry are left out and the event is still sent, whereas
    /// LogEvent and LogClick refuse the whole table.
    /// </summary>
    public static void LogByFacebook(string eventName, Dictionary<string, object?> args) => mCore.LogByFacebook(eventName, args);
    public static void LogGdprPageShow() => mCore.LogGdprPageShow();
    public static void LogGdprAgree() => mCore.LogGdprAgree();
    public static void LogGdprDisagree() => mCore.LogGdprDisagree();
}

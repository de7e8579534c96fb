/*
 * Turns C# calls into static calls on one Java class, whose handle is the only state kept between
 * calls. The constructor tries to make the handle, and if the class is missing, each later use
 * tries again. A typical operation logs its arguments, turns enums into text and tables into a
 * Bundle or HashMap, and then makes the call; what is thrown on the way reaches the caller. The
 * bridge finds a Java method by its name and argument types, so changing either here changes which
 * host method is sought.
 */
using System.Text;

/// <summary>
/// The one place that talks to the host SDK's Java class: every operation writes its development-build
/// log line, converts its arguments to Java types and makes one static call.
/// </summary>
public class KorvaneSDKCore
{
    public const string LOG_TAG = "KorvaneSDK";
    /// <summary>
    /// The quest, ad and status texts below are what the host receives in place of the C# enum
    /// numbers. Renaming an enum member is harmless to the host; editing one of these texts is not.
    /// </summary>
    public const string QUEST_TYPE_NEW = "new";
    public const string QUEST_TYPE_MAIN = "main";
    public const string QUEST_TYPE_SUB = "sub";
    public const string ADV_TYPE_REWARD = "reward";
    public const string ADV_TYPE_INTERSTITIAL = "interstitial";
    public const string ADV_TYPE_BANNER = "banner";
    public const string ADV_TYPE_NATIVE = "native";
    /// <summary>
    /// The status texts are single letters, so a completed operation is sent as "c".
    /// LogCoreOperation writes the same letter into its log line.
    /// </summary>
    public const string CORE_OPE_STATUS_BEGIN = "a";
    public const string CORE_OPE_STATUS_COMPLETED = "c";
    public const string CORE_OPE_STATUS_FAILED = "f";
    public const string PackageBundle = "android.os.Bundle";

    /// <summary>Java name of the host SDK's main class.</summary>
    public const string SdkClassName = "com.korvane.library.KorvaneSDK";
    const string PackageHashMap = "java.util.HashMap";

    /// <summary>Text of the failure raised when a table holds a value a Bundle cannot carry.</summary>
    public const string BundleValueTypeError = "Hashtable里只能放值类型, key=";

    /// <summary>
    /// Null until the Java class has been found. Use mSdkClz rather than this field, since only the
    /// property makes a missing handle.
    /// </summary>
    AndroidJavaClass? _sdkClz;

    /// <summary>
    /// Only AndroidJavaException is caught; any other exception still leaves the constructor and,
    /// through KorvaneSDK's static constructor, would disable that class.
    /// </summary>
    public KorvaneSDKCore()
    {
        // A host class missing at start-up must not poison the bridge for the rest of the run: the failure
        // is reported to each caller instead, and the handle is made as soon as the class exists.
        try { _sdkClz = new AndroidJavaClass(SdkClassName); }
        catch (AndroidJavaException) { _sdkClz = null; }
    }

    /// <summary>
    /// While the field is null, each read tries to make the handle, and a failure is thrown to the
    /// operation that asked. The first success is stored and reused. Init and SetStatusCollector do
    /// not read this property, so they work without the host class.
    /// </summary>
    AndroidJavaClass mSdkClz => _sdkClz ??= new AndroidJavaClass(SdkClassName);

    // ---- conversions ----

    public static string VerifyQuestType(QuestType type) => type switch
    {
        QuestType.NEW => QUEST_TYPE_NEW,
        QuestType.MAIN => QUEST_TYPE_MAIN,
        QuestType.SUB => QUEST_TYPE_SUB,
        _ => "",
    };

    /// <summary>
    /// A number outside the enum, such as (ADVType)7, takes the last arm instead of throwing, so
    /// the host call is still made. A format added to ADVType needs its own arm here, or it is
    /// reported that way too.
    /// </summary>
    public static string VerifyADVType(ADVType type) => type switch
    {
        ADVType.REWARD => ADV_TYPE_REWARD,
        ADVType.INTERSTITIAL => ADV_TYPE_INTERSTITIAL,
        ADVType.BANNER => ADV_TYPE_BANNER,
        ADVType.NATIVE => ADV_TYPE_NATIVE,
        _ => "",
    };

    /// <summary>
    /// The last arm catches numbers outside the enum, so an unknown status does not stop the
    /// report. BEGIN gives "a", COMPLETED gives "c" and FAILED gives "f".
    /// </summary>
    public static string VerifyCoreOpeType(CoreOpeStatus status) => status switch
    {
        CoreOpeStatus.BEGIN => CORE_OPE_STATUS_BEGIN,
        CoreOpeStatus.COMPLETED => CORE_OPE_STATUS_COMPLETED,
        CoreOpeStatus.FAILED => CORE_OPE_STATUS_FAILED,
        _ => "",
    };

    /// <summary>
    /// Maps by name because the two numberings disagree: Gender.FEMALE is 1 in the enum, yet code 1
    /// means male to the host and female is 2. An undefined Gender value is sent as GENDER_OTHER.
    /// </summary>
    static int GenderCode(Gender gender) => gender switch
    {
        Gender.MALE => KorvaneSDK.GENDER_MALE,
        Gender.FEMALE => KorvaneSDK.GENDER_FEMALE,
        _ => KorvaneSDK.GENDER_OTHER,
    };

    /// <summary>
    /// Strict table → Bundle: only text, int, long, float, double and bool travel; anything else (null, a short,
    /// a nested table) fails with the key in the message. Every entry is checked before the Bundle is made, so a
    /// refused table leaves no trace on the Java side.
    /// </summary>
    public static AndroidJavaObject CreateAndroidBundleObject(IDictionary hashTableObj)
    {
        // Enumerating through IDictionary yields DictionaryEntry items for Hashtable,
        // OrderedDictionary and Dictionary alike, so the cast holds for each of them. A null table
        // fails here, before a Java object is made, and an empty one gives an empty Bundle.
        foreach (DictionaryEntry e in hashTableObj)
        {
            // The test looks at the exact boxed type and does no widening: int 5 passes, while
            // short 5 or an enum value is refused even though it would fit an int.
            if (e.Value is not (string or int or long or float or double or bool))
                throw new ArgumentException(BundleValueTypeError + e.Key);
        }
        var bundle = new AndroidJavaObject(PackageBundle);
        foreach (DictionaryEntry e in hashTableObj)
        {
            // Keys are turned into text, so the keys 1 and "1" both become "1", and the one put
            // later replaces the other in the Bundle.
            string key = e.Key.ToString() ?? "";
            // The cases must match the list in the check above. A type added only to the check
            // would pass it and then be silently left out here.
            switch (e.Value)
            {
                // Each type has its own put method because a Bundle remembers the stored type: a
                // value stored with putInt is not found by getLong, which returns its default.
                case string s: bundle.Call("putString", key, s); break;
                case int i: bundle.Call("putInt", key, i); break;
                case long l: bundle.Call("putLong", key, l); break;
                case float f: bundle.Call("putFloat", key, f); break;
                case double d: bundle.Call("putDouble", key, d); break;
                case bool b: bundle.Call("putBoolean", key, b); break;
            }
        }
        return bundle;
    }

    /// <summary>Lenient dictionary → Bundle: nulls and every type but text, int, float, double and bool (longs included) are dropped without a word.</summary>
    public static AndroidJavaObject createAndroidBundleByDictionary(Dictionary<string, object?> args)
    {
        var bundle = new AndroidJavaObject(PackageBundle);
        foreach (var (key, value) in args)
        {
            // There is no check beforehand and no default case, so an unmatched value adds
            // nothing. {"a": 1, "b": 5L, "c": null} gives a Bundle with "a" only; pass the long as
            // int, double or text if it has to arrive.
            switch (value)
            {
                case string s: bundle.Call("putString", key, s); break;
                case int i: bundle.Call("putInt", key, i); break;
                case float f: bundle.Call("putFloat", key, f); break;
                case double d: bundle.Call("putDouble", key, d); break;
                case bool b: bundle.Call("putBoolean", key, b); break;
            }
        }
        return bundle;
    }

    /// <summary>
    /// Used for the Flurry relay, whose Java method is given a map rather than a Bundle. HashMap
    /// keeps no insertion order, so the order of args is lost.
    /// </summary>
    static AndroidJavaObject CreateHashMap(Dictionary<string, string> args)
    {
        var map = new AndroidJavaObject(PackageHashMap);
        foreach (var (key, value) in args) map.Call("put", key, value);
        return map;
    }

    /// <summary>
    /// Used for the Branch relay. The values are strings by type, so a single put method is enough
    /// and no entry is filtered out.
    /// </summary>
    static AndroidJavaObject CreateStringBundle(Dictionary<string, string> args)
    {
        var bundle = new AndroidJavaObject(PackageBundle);
        foreach (var (key, value) in args) bundle.Call("putString", key, value);
        return bundle;
    }

    /// <summary>Development builds only: "[KorvaneSDK" followed by the pieces, each in its default text form.</summary>
    static void DebugLog(params object?[] pieces)
    {
        // The check comes after the caller has built the pieces, so release builds still pay for
        // evaluating the arguments and creating the array, though not for formatting them.
        if (!Application.isDebugBuild) return;
        // Only the opening bracket and the tag are added here, so the first piece has to begin
        // with "]". LogClick("x") then reads "[KorvaneSDK] LogClick() called with: name=x".
        var sb = new StringBuilder("[").Append(LOG_TAG);
        // A null piece adds nothing, so a null name shows as "name=" with nothing after it. A
        // table is shown by its type name, not by its entries.
        foreach (var p in pieces) sb.Append(p);
        Debug.Log(sb.ToString());
    }

    // ---- events ----

    public void LogEvent(int eventName, IDictionary hashTableObj)
    {
        DebugLog("] LogEvent() called with: eventName=", eventName, ", hashTableObj=", hashTableObj);
        // Converted before mSdkClz is read, so a table with a refused value raises
        // ArgumentException whether or not the host class exists. The log line above has already
        // been written by then.
        var bundle = CreateAndroidBundleObject(hashTableObj);
        mSdkClz.CallStatic("logEvent", eventName, bundle);
    }

    public void LogClick(string name)
    {
        DebugLog("] LogClick() called with: name=", name);
        mSdkClz.CallStatic("logClick", name);
    }

    public void LogClick(string name, IDictionary eventParams)
    {
        DebugLog("] LogClick() called with: name=", name, ", eventParams=", eventParams);
        // Uses the strict conversion, so one bad value stops the whole click from being reported.
        // ClickManager's tables hold only ints under text keys and pass the check.
        var bundle = CreateAndroidBundleObject(eventParams);
        mSdkClz.CallStatic("logClick", name, bundle);
    }

    public void ShareText(string dialogTitle, string title, string content)
    {
        DebugLog("] ShareText() called with: dialogTitle=", dialogTitle, ", title=", title, ", content=", content);
        mSdkClz.CallStatic("shareText", dialogTitle, title, content);
    }

    public void LogCoreClick(string name)
    {
        DebugLog("] LogCoreClick() called with: name =", name);
        mSdkClz.CallStatic("logCoreClick", name);
    }

    public void LogCoreOperation(string name, CoreOpeStatus status)
    {
        string statusText = VerifyCoreOpeType(status);
        DebugLog("] LogCoreOperation() called with: name =", name, "coreOpeStatus=", statusText);
        mSdkClz.CallStatic("logCoreOperation", name, statusText);
    }

    public void LogCoreShow(string name)
    {
        DebugLog("] LogCoreShow() called with: name =", name);
        mSdkClz.CallStatic("logCoreShow", name);
    }

    /// <summary>The host pulls no status from the game; the function is only logged.</summary>
    public void SetStatusCollector(Func<string>? statusCollectFunc)
    {
        // The delegate is neither stored nor invoked, so passing null clears nothing and a later
        // call replaces nothing.
        DebugLog("] SetStatusCollector() called with: statusCollectFunc=", statusCollectFunc);
    }

    public void LogDebug(string name, string action, string text, string resultCode, string flag)
    {
        DebugLog("] LogDebug() called with: name=", name, ", action=", action, ", text=", text, ", resultCode=", resultCode, ", flag=", flag);
        mSdkClz.CallStatic("logDebug", name, action, text, resultCode, flag);
    }

    /// <summary>The host needs no start call from the game; this only leaves its trace in the log.</summary>
    public void Init()
    {
        DebugLog("] init() called");
    }

    public void SetPersonalizedAdAgree(bool consent)
    {
        DebugLog("] SetPersonalizedAdAgree() called with: consent=", consent);
        // The bool is passed as a Java boolean, unlike isReady in LogAdvReady, which is turned
        // into an int first.
        mSdkClz.CallStatic("setPersonalizedAdAgree", consent);
    }

    public bool IsPersonalizedAdAgree()
    {
        DebugLog("] IsPersonalizedAdAgree() called with:");
        // The Java method's name ends in Enable, not Agree as in the C# method, so a rename here
        // must leave this text alone. The answer is asked of the host on each call and is not
        // cached.
        return mSdkClz.CallStatic<bool>("isPersonalizedAdEnable");
    }

    public bool IsEurope()
    {
        DebugLog("] IsEurope() called");
        return mSdkClz.CallStatic<bool>("isEurope");
    }

    public void LogMainPageShow()
    {
        DebugLog("] LogMainPageShow() called");
        mSdkClz.CallStatic("logMainPageShow");
    }

    public void LogRegister(string accountId, string accountType, int age, Gender gender)
    {
        DebugLog("] LogRegister() called with: accountId=", accountId, ", accountType=", accountType, ", age=", age, ", gender=", gender);
        // The host gets the numeric code from GenderCode, while the log line shows the enum's
        // name: Gender.MALE is logged as MALE and sent as 1.
        mSdkClz.CallStatic("logRegister", accountId, accountType, age, GenderCode(gender));
    }

    public void LogLogin()
    {
        DebugLog("] LogLogin() called");
        mSdkClz.CallStatic("logLogin");
    }

    public void LogLogin(string accountId, string accountLevel)
    {
        DebugLog("] LogLogin() called with: accountId=", accountId, ", accountLevel=", accountLevel);
        mSdkClz.CallStatic("logLogin", accountId, accountLevel);
    }

    public void LogPaySuccess(string transactionId, string paymentType, string currencyType, double realCoinNum, long virtualCoinNum, string iapName, long iapNum)
    {
        DebugLog("] LogPaySuccess() called with: transactionId=", transactionId, ", paymentType=", paymentType, ", currencyType=", currencyType,
            ", realCoinNum=", realCoinNum, ", virtualCoinNum=", virtualCoinNum, ", iapName=", iapName, ", iapNum=", iapNum);
        // The argument order and the double and long types form the Java signature. Passing an int
        // in place of a long would make the bridge look for a different method.
        mSdkClz.CallStatic("logPaySuccess", transactionId, paymentType, currencyType, realCoinNum, virtualCoinNum, iapName, iapNum);
    }

    public void LogBuy(string itemName)
    {
        DebugLog("] LogBuy() called with: itemName=", itemName);
        mSdkClz.CallStatic("logBuy", itemName);
    }

    public void LogBuy(string itemName, long itemNum, double itemTotalPrice)
    {
        DebugLog("] LogBuy() called with: itemName=", itemName, ", itemNum=", itemNum, ", itemTotalPrice=", itemTotalPrice);
        mSdkClz.CallStatic("logBuy", itemName, itemNum, itemTotalPrice);
    }

    public void LogSell(string itemName, long itemNum, double itemTotalPrice)
    {
        DebugLog("] LogSell() called with: itemName=", itemName, ", itemNum=", itemNum, ", itemTotalPrice=", itemTotalPrice);
        mSdkClz.CallStatic("logSell", itemName, itemNum, itemTotalPrice);
    }

    public void LogSubscribe(string subscriptionId, string paymentType, string currencyType, double realCoinNum)
    {
        DebugLog("] LogSubscribe() called with: subscriptionId=", subscriptionId, ", paymentType=", paymentType, ", currencyType=", currencyType, ", realCoinNum=", realCoinNum);
        mSdkClz.CallStatic("logSubscribe", subscriptionId, paymentType, currencyType, realCoinNum);
    }

    public void LogQuestBegin(int questIndex)
    {
        DebugLog("] LogQuestBegin() called with: questIndex=", questIndex);
        // The short form sends the index alone to the Java overload with one argument, without
        // filling in a type or progress. ClickManager uses this form for StartGame.
        mSdkClz.CallStatic("logQuestBegin", questIndex);
    }

    /// <summary>
    /// Hands LogQuest the Java method name and the start of the log line. That start ends in
    /// "questIndex=", so the index has to be the next piece written.
    /// </summary>
    public void LogQuestBegin(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        LogQuest("logQuestBegin", "] LogQuestBegin() called with: questIndex=", questIndex, type, questId, questName, progress, times);

    public void LogQuestCompleted(int questIndex)
    {
        DebugLog("] LogQuestCompleted() called with: questIndex=", questIndex);
        mSdkClz.CallStatic("logQuestCompleted", questIndex);
    }

    public void LogQuestCompleted(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        LogQuest("logQuestCompleted", "] LogQuestCompleted() called with: questIndex=", questIndex, type, questId, questName, progress, times);

    public void LogQuestFailed(int questIndex)
    {
        DebugLog("] LogQuestFailed() called with: questIndex=", questIndex);
        mSdkClz.CallStatic("logQuestFailed", questIndex);
    }

    public void LogQuestFailed(int questIndex, QuestType type, string questId, string questName, int progress, int times) =>
        LogQuest("logQuestFailed", "] LogQuestFailed() called with: questIndex=", questIndex, type, questId, questName, progress, times);

    /// <summary>
    /// Shared by the begin, completed and failed reports that carry details, so their argument
    /// order stays the same. LogQuestFailed(3, QuestType.SUB, "q7", "Cave", 50, 2) becomes
    /// logQuestFailed(3, "sub", "q7", "Cave", 50, 2).
    /// </summary>
    void LogQuest(string method, string head, int questIndex, QuestType type, string questId, string questName, int progress, int times)
    {
        string typeText = VerifyQuestType(type);
        DebugLog(head, questIndex, " ,questType=", typeText, ", questType=", typeText, ", questId=", questId, ", questName=", questName,
            ", progress=", progress, ", times=", times);
        mSdkClz.CallStatic(method, questIndex, typeText, questId, questName, progress, times);
    }

    public void LogCustomEvent(string name, string customParamsJson)
    {
        DebugLog("] LogCustomEvent() called with: name=", name, ", customParamsJson=", customParamsJson);
        mSdkClz.CallStatic("logCustomEvent", name, customParamsJson);
    }

    // ---- advertising ----

    public void LogAdvReady(string trigger, ADVType type, bool isReady)
    {
        string typeText = VerifyADVType(type);
        DebugLog("] LogAdvReady() called with: trigger=", trigger, ", advType=", typeText, ", isReady=", isReady);
        // Readiness travels as an int, 1 for ready and 0 for not ready. Passing the bool itself
        // would make the bridge look for a Java method that takes a boolean.
        mSdkClz.CallStatic("logAdvReady", trigger, typeText, isReady ? 1 : 0);
    }

    public void LogAdvOpen(string trigger, ADVType type)
    {
        string typeText = VerifyADVType(type);
        DebugLog("] LogAdvOpen() called with: trigger=", trigger, ", advType", typeText);
        mSdkClz.CallStatic("logAdvOpen", trigger, typeText);
    }

    public void LogAdvClose(string trigger, ADVType type)
    {
        string typeText = VerifyADVType(type);
        DebugLog("] LogAdvClose() called with: trigger=", trigger, ", advType=", typeText);
        mSdkClz.CallStatic("logAdvClose", trigger, typeText);
    }

    public void LogAdvContentShow(string trigger, ADVType type)
    {
        string typeText = VerifyADVType(type);
        DebugLog("] LogAdvContentShow() called with: trigger=", trigger, ", advType=", typeText);
        mSdkClz.CallStatic("logAdvContentShow", trigger, typeText);
    }

    public void LogAdvContentClick(string trigger, ADVType type)
    {
        DebugLog("] LogAdvContentClick() called with: trigger=", trigger, ", advType=", type);
        mSdkClz.CallStatic("logAdvContentClick", trigger, VerifyADVType(type));
    }

    public void LogAdvRewarded(string trigger)
    {
        DebugLog("] LogAdvRewarded() called with: trigger=", trigger);
        mSdkClz.CallStatic("logAdvRewarded", trigger);
    }

    // ---- remote configuration and identity ----

    public string? GetCloudFileContent(string fileName)
    {
        DebugLog("] GetCloudFileContent() called with: fileName=", fileName);
        // A null reply is returned as null, and callers have to handle it. If the call throws, the
        // log shows the request line but no result line.
        string? result = mSdkClz.CallStatic<string?>("getCloudFileContent", fileName);
        DebugLog("] GetCloudFileContent() fileName=", fileName, ", result=", result);
        return result;
    }

    public string? GetCloudAttributeValue(string key, string defaultValue)
    {
        DebugLog("] GetCloudAttributeValue() called with: key=", key, ", defaultValue=", defaultValue);
        // The default is handed to the host and not applied here, so a null reply stays null. The
        // typed overload in KorvaneSDK is the one that replaces null with the caller's default.
        string? result = mSdkClz.CallStatic<string?>("getCloudAttributeValue", key, defaultValue);
        DebugLog("] GetCloudAttributeValue() key=", key, ", result=", result);
        return result;
    }

    public string GetCID()
    {
        DebugLog("] GetCID() called with");
        // A null reply is replaced, so callers get a non-null string and cannot tell from it that
        // the host answered null.
        return mSdkClz.CallStatic<string?>("getCID") ?? "";
    }

    // ---- relays ----

    public void LogByFlurry(string eventName)
    {
        DebugLog("] LogByFlurry() called with: eventName=", eventName);
        mSdkClz.CallStatic("logByFlurry", eventName);
    }

    public void LogByFlurry(string eventName, Dictionary<string, string> args)
    {
        DebugLog("] LogByFlurry() called with: eventName=", eventName, ", args=", args);
        // mSdkClz is read before the arguments are evaluated, so a missing host class is reported
        // before a map is made. LogEvent works the other way round and converts its table first.
        mSdkClz.CallStatic("logByFlurry", eventName, CreateHashMap(args));
    }

    public void LogByBranch(string eventName)
    {
        DebugLog("] LogByBranch() called with: eventName=", eventName);
        mSdkClz.CallStatic("logByBranch", eventName);
    }

    public void LogByBranch(string eventName, Dictionary<string, string> args)
    {
        DebugLog("] LogByBranch() called with: eventName=", eventName, ", args=", args);
        mSdkClz.CallStatic("logByBranch", eventName, CreateStringBundle(args));
    }

    public void LogByFacebook(string eventName, Dictionary<string, object?> args)
    {
        DebugLog("] LogByFacebook() called with: eventName=", eventName, ", args=", args);
        // Goes through the lenient conversion, so the event is sent even if some or all of its
        // parameters were dropped. A null dictionary still throws.
        mSdkClz.CallStatic("logByFacebook", eventName, createAndroidBundleByDictionary(args));
    }

    // ---- consent ----

    public void LogGdprPageShow()
    {
        DebugLog("] LogGdprPageShow() called with: ");
        mSdkClz.CallStatic("logGdprPageShow");
    }

    public void LogGdprAgree()
    {
        DebugLog("] LogGdprAgree() called with: ");
        // Reports the answer with this one call. The personalised-ad setting has its own method,
        // SetPersonalizedAdAgree, which this one does not call.
        mSdkClz.CallStatic("logGdprAgree");
    }

    public void LogGdprDisagree()
    {
        DebugLog("] LogGdprDisagree() called with: ");
        // As with LogGdprAgree, only the report is sent, and nothing on the C# side records the
        // refusal.
        mSdkClz.CallStatic("logGdprDisagree");
    }

    /// <summary>Ad keys are not served by the host; the ad network reads its key from the shipped configuration.</summary>
    public string GetAdKey(string key) => "";
}

/*
 * Checks the SDK facade by the exact Java calls it makes: method name, argument types and values.
 * The fixture's recording bridge keeps every call, HostCalls narrows them to static calls on the
 * host's main class, and CallsTo finds the Bundle and HashMap puts made on the way. Other tests
 * cover replies coming back from the host, where a stub class or a config file supplies the
 * answer. The argument types matter as much as the values, because Java picks a method by its
 * signature.
 */
using System.Collections;
using System.Collections.Specialized;
using System.Globalization;

namespace Game.Tests.Services;

public class KorvaneSDKTests : ServicesFixture
{
    /// <summary>
    /// Each row pairs a boxed .NET value with the put method and Java type it must select. 5 and 5L
    /// differ only in their runtime type, yet must go to putInt and putLong.
    /// </summary>
    public static TheoryData<object, string, string> BundleTypes => new()
    {
        { "text", "putString", "java.lang.String" },
        { 5, "putInt", "int" },
        { 5L, "putLong", "long" },
        { 1.5f, "putFloat", "float" },
        { 2.25, "putDouble", "double" },
        { true, "putBoolean", "boolean" },
    };

    [Theory]
    [MemberData(nameof(BundleTypes))]
    public void A_table_value_becomes_the_bundle_put_of_its_exact_type(object value, string put, string javaType)
    {
        KorvaneSDK.LogClick("e", new Hashtable { ["k"] = value });

        var call = Assert.Single(bridge.CallsTo(put));
        Assert.Equal("android.os.Bundle", call.className);
        Assert.Equal(["java.lang.String", javaType], call.argTypes);
        Assert.Equal(["k", value], call.argValues);
        Assert.Equal("logClick", HostCalls().Single().method);
    }

    /// <summary>
    /// Values without a matching put. The short and the byte are here because small integers are
    /// not widened to int; callers must cast them first.
    /// </summary>
    public static TheoryData<object?> RefusedValues => new()
    {
        (short)5,
        null,
        new Hashtable(),
        new object(),
        (byte)1,
    };

    [Theory]
    [MemberData(nameof(RefusedValues))]
    public void A_value_a_bundle_cannot_carry_fails_with_the_key_and_nothing_reaches_java(object? value)
    {
        // An ordered table guarantees that the valid entry comes before the bad one, so the test
        // shows that an earlier good value does not leak out either.
        var table = new OrderedDictionary { ["fine"] = 1, ["bad"] = value };

        var e = Assert.ThrowsAny<Exception>(() => KorvaneSDK.LogClick("e", table));

        Assert.Equal("Hashtable里只能放值类型, key=bad", e.Message);
        // Looks at the whole bridge rather than the host calls, so even creating a Bundle or
        // putting the valid entry would fail the test.
        Assert.Empty(bridge.calls);
    }

    [Fact]
    public void LogEvent_sends_the_id_as_an_int_and_the_table_as_a_bundle()
    {
        KorvaneSDK.LogEvent(KorvaneSDK.TOVEX_CLICK, new Hashtable { [KorvaneSDK.TOVEX_CLICK_NAME_STRING] = "start" });

        var call = HostCalls().Single();
        Assert.Equal("logEvent", call.method);
        Assert.Equal(["int", "android.os.Bundle"], call.argTypes);
        Assert.Equal(67262581, call.args[0].value);
        // The table key is the constant's value, name_s, and not the constant's name.
        Assert.Equal(["name_s", "start"], bridge.CallsTo("putString").Single().argValues);
    }

    /// <summary>
    /// This relay is lenient where LogClick throws: an unsupported value is left out and the event
    /// still goes. Of the four entries only the int level 3 reaches putInt; the short 2 is not
    /// widened into a second put.
    /// </summary>
    [Fact]
    public void The_facebook_relay_drops_longs_and_nulls_but_still_sends()
    {
        KorvaneSDK.LogByFacebook(FacebookAnalytics.AppEventName.AchievedLevel,
            new Dictionary<string, object?> { ["big"] = 5L, ["none"] = null, [FacebookAnalytics.AppEventParameterName.Level] = 3, ["odd"] = (short)2 });

        Assert.Empty(bridge.CallsTo("putLong"));
        Assert.Equal(["fb_level", 3], bridge.CallsTo("putInt").Single().argValues);
        var call = HostCalls().Single();
        Assert.Equal("logByFacebook", call.method);
        Assert.Equal("fb_mobile_level_achieved", call.args[0].value);
    }

    [Fact]
    public void The_relays_carry_text_maps_as_a_hashmap_and_a_string_bundle()
    {
        var args = new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" };
        KorvaneSDK.LogByFlurry("f", args);
        KorvaneSDK.LogByBranch("b", args);

        // Only the Flurry relay fills a HashMap through put; the Branch relay fills a Bundle,
        // which accounts for the two putString calls below.
        Assert.Equal([("java.util.HashMap", "a", "1"), ("java.util.HashMap", "b", "2")],
            bridge.CallsTo("put").Select(c => (c.className, c.args[0].value, c.args[1].value)));
        Assert.Equal(2, bridge.CallsTo("putString").Count);
        Assert.Equal(["logByFlurry(java.lang.String \"f\", java.util.HashMap {a=1, b=2})", "logByBranch(java.lang.String \"b\", android.os.Bundle Bundle[{a=1, b=2}])"],
            HostCallTexts());
    }

    /// <summary>
    /// Pairs each operation with the full call it must produce. The request operations also carry a
    /// readiness flag, which crosses the bridge as int 1 for true instead of as a boolean.
    /// </summary>
    public static TheoryData<string, string> AdvCalls => new()
    {
        { nameof(KorvaneSDK.OnInterstitialRequest), "logAdvReady(java.lang.String \"t\", java.lang.String \"interstitial\", int 1)" },
        { nameof(KorvaneSDK.OnRewardRequest), "logAdvReady(java.lang.String \"t\", java.lang.String \"reward\", int 1)" },
        { nameof(KorvaneSDK.OnBannerRequest), "logAdvReady(java.lang.String \"t\", java.lang.String \"banner\", int 1)" },
        { nameof(KorvaneSDK.OnNativeRequest), "logAdvReady(java.lang.String \"t\", java.lang.String \"native\", int 1)" },
        { nameof(KorvaneSDK.OnRewardOpen), "logAdvOpen(java.lang.String \"t\", java.lang.String \"reward\")" },
        { nameof(KorvaneSDK.OnInterstitialOpen), "logAdvOpen(java.lang.String \"t\", java.lang.String \"interstitial\")" },
        { nameof(KorvaneSDK.OnBannerShow), "logAdvContentShow(java.lang.String \"t\", java.lang.String \"banner\")" },
        { nameof(KorvaneSDK.OnNativeClick), "logAdvContentClick(java.lang.String \"t\", java.lang.String \"native\")" },
        { nameof(KorvaneSDK.OnInterstitialClose), "logAdvClose(java.lang.String \"t\", java.lang.String \"interstitial\")" },
        { nameof(KorvaneSDK.OnRewardFinish), "logAdvRewarded(java.lang.String \"t\")" },
    };

    [Theory]
    [MemberData(nameof(AdvCalls))]
    public void The_advertising_operations_fix_the_ad_format(string operation, string expected)
    {
        // The lookup is by name alone, so a second public overload of one of these operations
        // would make it ambiguous and throw.
        var m = typeof(KorvaneSDK).GetMethod(operation)!;
        // Operations with two parameters get the trigger and true; the rest get only the trigger.
        m.Invoke(null, m.GetParameters().Length == 2 ? ["t", true] : ["t"]);
        Assert.Equal([expected], HostCallTexts());
    }

    /// <summary>
    /// One number is cast to all three enums in each row. 3 is a value only for the ad format,
    /// giving native and two empty strings, while -1 and 9 lie outside all three and must give
    /// empty text instead of throwing.
    /// </summary>
    public static TheoryData<int, string, string, string> EnumStrings => new()
    {
        { 0, "new", "reward", "a" },
        { 1, "main", "interstitial", "c" },
        { 2, "sub", "banner", "f" },
        { 3, "", "native", "" },
        { -1, "", "", "" },
        { 9, "", "", "" },
    };

    [Theory]
    [MemberData(nameof(EnumStrings))]
    public void Enum_values_map_to_their_short_strings_and_outsiders_to_empty(int value, string quest, string adv, string status)
    {
        Assert.Equal(quest, KorvaneSDKCore.VerifyQuestType((QuestType)value));
        Assert.Equal(adv, KorvaneSDKCore.VerifyADVType((ADVType)value));
        Assert.Equal(status, KorvaneSDKCore.VerifyCoreOpeType((CoreOpeStatus)value));
    }

    /// <summary>
    /// The cast 7 shows that an unknown gender is sent as 0, the same code as OTHER, so the host
    /// receives no code beyond 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(Gender.MALE, 1)]
    [InlineData(Gender.FEMALE, 2)]
    [InlineData(Gender.OTHER, 0)]
    [InlineData((Gender)7, 0)]
    public void Registration_sends_the_host_gender_code(Gender gender, int code)
    {
        KorvaneSDK.LogRegister("id", "mail", 30, gender);
        Assert.Equal(["java.lang.String", "java.lang.String", "int", "int"], HostCalls().Single().argTypes);
        Assert.Equal(["id", "mail", 30, code], HostCalls().Single().argValues);
    }

    [Fact]
    public void The_long_quest_form_and_payments_box_each_argument_with_its_java_type()
    {
        KorvaneSDK.LogQuestFailed(4, QuestType.SUB, "q4", "Bridge", 50, 2);
        KorvaneSDK.LogPaySuccess("t1", "card", "EUR", 1.99, 100L, "coins", 1L);
        // 5 has no short string, so the call still goes out with an empty status.
        KorvaneSDK.LogCoreOperation("craft", (CoreOpeStatus)5);

        var calls = HostCalls();
        Assert.Equal(["int", "java.lang.String", "java.lang.String", "java.lang.String", "int", "int"], calls[0].argTypes);
        Assert.Equal([4, "sub", "q4", "Bridge", 50, 2], calls[0].argValues);
        Assert.Equal(["java.lang.String", "java.lang.String", "java.lang.String", "double", "long", "java.lang.String", "long"], calls[1].argTypes);
        Assert.Equal(["craft", ""], calls[2].argValues);
    }

    /// <summary>
    /// Replies and the int that must come back when the default is 5. Text that is not a number,
    /// null and empty text give the default, as does 99999999999, which exceeds the int maximum of
    /// 2147483647. A valid negative such as -3 is kept.
    /// </summary>
    public static TheoryData<string?, int> TypedReads => new()
    {
        { "12", 12 },
        { "abc", 5 },
        { null, 5 },
        { "", 5 },
        { "99999999999", 5 },
        { "-3", -3 },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void The_typed_cloud_read_passes_the_default_as_text_and_falls_back_on_bad_replies(string? reply, int expected)
    {
        // Replaces the registered host class with a stub that has just this one method, so the
        // reply is under the test's control while the bridge still records the call.
        JavaBridge.RegisterClass(KorvaneSDKCore.SdkClassName, new JavaClassDefinition()
            .StaticMethod("getCloudAttributeValue", _ => reply));

        Assert.Equal(expected, KorvaneSDK.GetCloudAttributeValue("interval", 5));
        Assert.Equal(["interval", "5"], HostCalls().Single().argValues);
    }

    /// <summary>
    /// German text uses a comma as the decimal separator, so the culture shows in both directions:
    /// the reply "1,5" is read as 1.5 and the default 2.5 is sent as "2,5". The previous culture is
    /// put back in finally, or later tests on this thread would parse numbers the German way.
    /// </summary>
    [Fact]
    public void The_typed_cloud_read_converts_in_the_current_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            File.WriteAllText(Path.Combine(dataFolder, "remote-config.json"), "{\"speed\": \"1,5\"}");
            // The host was built before the file was written, so it has to load the file now.
            host.remoteConfig.LoadFile();

            Assert.Equal(1.5f, KorvaneSDK.GetCloudAttributeValue("speed", 2.5f));
            Assert.Equal("2,5", HostCalls().Single().args[1].value);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Development_builds_log_each_call_with_the_tag_and_release_builds_log_nothing()
    {
        Application.isDebugBuild = true;
        KorvaneSDK.LogAdvReady("6000 IAD_request", ADVType.INTERSTITIAL, false);
        KorvaneSDK.SetPersonalizedAdAgree(true);
        KorvaneSDK.LogCoreOperation("n", CoreOpeStatus.BEGIN);
        // The file does not exist in the fresh data folder. The read is logged twice, once before
        // the call and once with its empty result.
        KorvaneSDK.GetCloudFileContent("none.txt");
        Assert.Equal(
        [
            "[KorvaneSDK] LogAdvReady() called with: trigger=6000 IAD_request, advType=interstitial, isReady=False",
            "[KorvaneSDK] SetPersonalizedAdAgree() called with: consent=True",
            "[KorvaneSDK] LogCoreOperation() called with: name =ncoreOpeStatus=a",
            "[KorvaneSDK] GetCloudFileContent() called with: fileName=none.txt",
            "[KorvaneSDK] GetCloudFileContent() fileName=none.txt, result=",
        ], LogTexts().Where(t => t.StartsWith('[')));

        // Drops the lines of the debug half, which would otherwise match the check below.
        log.Clear();
        Application.isDebugBuild = false;
        KorvaneSDK.LogAdvReady("6000 IAD_request", ADVType.INTERSTITIAL, false);
        Assert.DoesNotContain(LogTexts(), t => t.StartsWith("[KorvaneSDK"));
    }

    [Fact]
    public void Init_runs_once_and_leaves_only_its_log_line()
    {
        Application.isDebugBuild = true;
        KorvaneSDK.Init();
        KorvaneSDK.Init();

        Assert.True(KorvaneSDK.IsInited);
        // The second Init adds no line, and the first adds one only if the SDK is not yet
        // initialised when the test starts.
        Assert.Equal(["[KorvaneSDK] init() called"], LogTexts().Where(t => t.StartsWith("[KorvaneSDK")));
        Assert.Empty(HostCalls());
    }

    [Fact]
    public void Client_id_is_made_once_and_kept_and_null_counts_as_empty()
    {
        string first = KorvaneSDK.GetCID();
        Assert.Equal(32, first.Length);
        // A second read must return the stored id, not a newly made one.
        Assert.Equal(first, KorvaneSDK.GetCID());

        // From here the host answers null, which callers must receive as an empty string.
        JavaBridge.RegisterClass(KorvaneSDKCore.SdkClassName, new JavaClassDefinition().StaticMethod("getCID", _ => null));
        Assert.Equal("", KorvaneSDK.GetCID());
    }

    [Fact]
    public void Consent_answers_come_from_the_settings_and_the_stored_agreement()
    {
        // With nothing configured or stored, both questions are answered with false.
        Assert.False(KorvaneSDK.IsEurope());
        Assert.False(KorvaneSDK.IsPersonalizedAdAgree());

        AppSettings.Set(DesktopHostSdk.IsEuropeSetting, "true");
        KorvaneSDK.SetPersonalizedAdAgree(true);

        Assert.True(KorvaneSDK.IsEurope());
        Assert.True(KorvaneSDK.IsPersonalizedAdAgree());
        // The agreement is kept as the integer 1 in the stored preferences, so code reading the
        // key directly must treat it as a number.
        Assert.Equal(1, PlayerPrefs.GetInt(DesktopHostSdk.PersonalizedAdKey));
    }

    [Fact]
    public void A_missing_host_class_fails_the_call_and_the_bridge_recovers_once_it_exists()
    {
        JavaBridge.UnregisterClass(KorvaneSDKCore.SdkClassName);
        Assert.Throws<AndroidJavaException>(() => KorvaneSDK.LogClick("early"));

        // Registering again is enough for the next call to succeed, so the earlier failure must
        // not be cached.
        host.Register();
        KorvaneSDK.LogClick("later");
        // Takes the last call, so the result does not depend on whether the failed one was
        // recorded as well.
        Assert.Equal("later", HostCalls().Last().args[0].value);
    }
}

/*
 * Pins the exact text and bytes a feedback upload is built from, and the log line chosen for each
 * kind of answer. Strings pass through EncryptUtil, WebForm and FeedbackParamUtil and are compared
 * with literals or with OpenSsl as an independent cipher. Device values come from SystemInfo and
 * JavaBridge, so a test fills those in before it asks for parameters. RegisterLocale and
 * FixedLocale supply the platform's locale object in the same way. No panel is opened here: each
 * piece is called directly.
 */
using System.Text;

namespace Game.Tests.Rating;

/// <summary>The common code's pieces: escaping, the cipher (checked against openssl), the parameter string, the time stamp and the answer.</summary>
public class FeedbackEncodingTests : RatingFixture
{
    /// <summary>
    /// A space becomes a plus, while ASCII letters, digits and -_.*()~ pass unchanged. Everything
    /// else is escaped byte by byte: é is two bytes in UTF-8 and gives %c3%a9, 中 is three and gives
    /// %e4%b8%ad.
    /// </summary>
    [Theory]
    [InlineData("a b+c", "a+b%2bc")]
    [InlineData("ab/cd==", "ab%2fcd%3d%3d")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("AZaz09-_.*()~", "AZaz09-_.*()~")]
    [InlineData("é中", "%c3%a9%e4%b8%ad")]
    [InlineData("\n\t\u007f", "%0a%09%7f")]
    [InlineData("", "")]
    public void UrlEncodeEscapesTheUtf8BytesWithLowerCaseHex(string text, string expected) =>
        Assert.Equal(expected, EncryptUtil.UrlEncode(text));

    // The form escapes the URL escaping once more: the service undoes both.
    [Theory]
    [InlineData("a b", "a%20b", "a%2bb")]
    [InlineData("x+y/z=", "x%2by%2fz%3d", "x%252by%252fz%253d")]
    [InlineData("用户评价星级:3", "%e7%94%a8%e6%88%b7%e8%af%84%e4%bb%b7%e6%98%9f%e7%ba%a7%3a3", "%25e7%2594%25a8%25e6%2588%25b7%25e8%25af%2584%25e4%25bb%25b7%25e6%2598%259f%25e7%25ba%25a7%253a3")]
    public void TheFormEscapingSpellsSpacesOutAndEscapesTheUrlEscapingAgain(string text, string form, string twice)
    {
        Assert.Equal(form, WebForm.Escape(text));
        // Traced for "a b": UrlEncode gives "a+b", then the form escapes the plus and gives
        // "a%2bb". For "x+y" the first pass gives "x%2by" and the second escapes the percent sign,
        // giving "x%252by".
        Assert.Equal(twice, WebForm.Escape(EncryptUtil.UrlEncode(text)));
    }

    [Theory]
    [InlineData("clientId=abc&pid=7")]
    [InlineData("")]
    [InlineData("exactly8")]
    [InlineData("model=pixel 7 pro&os=Android OS 14 / API-34&locale=zh_cn 中文 ✓")]
    public void OpensslAndTheGameSealAndOpenEachOthersText(string text)
    {
        string sealedText = EncryptUtil.DesEncrypt(text, FeedbackSettings.DefaultCipherKey);
        // DesEncrypt hands the text back unchanged when the key cannot be used, so a different
        // result rules out that path.
        Assert.NotEqual(text, sealedText);
        var cipher = Convert.FromBase64String(sealedText);
        Assert.Equal(0, cipher.Length % 8);
        // Strictly longer even at a block boundary: the 8 bytes of "exactly8" get a whole block of
        // padding and make 16, and the empty text makes 8.
        Assert.True(cipher.Length > Encoding.UTF8.GetByteCount(text), "PKCS#7 always adds padding");
        Assert.Equal(text, Encoding.UTF8.GetString(OpenSsl.DecryptDesEcb(cipher, FeedbackSettings.DefaultCipherKey)));
        // ECB has no randomness: openssl seals the same text into the same bytes, and the game opens them.
        var theirs = OpenSsl.EncryptDesEcb(Encoding.UTF8.GetBytes(text), FeedbackSettings.DefaultCipherKey);
        Assert.Equal(sealedText, Convert.ToBase64String(theirs));
        Assert.Equal(text, EncryptUtil.DesDecrypt(Convert.ToBase64String(theirs), FeedbackSettings.DefaultCipherKey));
    }

    [Theory]
    [InlineData("short")]
    [InlineData("nine-char")]
    [InlineData("ké!w%e*r")] // eight characters, nine UTF-8 bytes
    public void AKeyThatIsNotEightBytesLeavesTheTextAsItIsWithoutLoggingTheKey(string key)
    {
        // A key of the wrong length raises no exception: the input comes back unchanged and
        // exactly one warning is logged. Length is counted in UTF-8 bytes, not characters.
        Assert.Equal("clientId=x", EncryptUtil.DesEncrypt("clientId=x", key));
        var warning = Assert.Single(LogTexts(LogType.Warning));
        Assert.DoesNotContain(key, warning);
    }

    [Fact]
    public void TheCommonCodeIsTheParameterStringSealedWithTheKeySetting()
    {
        // Must be set before the code is built. Opening the result with the same eight bytes then
        // proves that the setting, not the default key, sealed it.
        AppSettings.Set(FeedbackSettings.CipherKeySetting, "12345678");
        string code = FeedbackParamUtil.Instance.GetCommonCode(42);
        string parameters = FeedbackParamUtil.Instance.getCommonParams(42);
        // GetCommonCode returns the Base64 text already URL-escaped, so that layer has to come off
        // before Base64 can be decoded.
        string base64 = System.Net.WebUtility.UrlDecode(code);
        Assert.Equal(parameters, Encoding.UTF8.GetString(OpenSsl.DecryptDesEcb(Convert.FromBase64String(base64), "12345678")));
        // Base64 can contain these three characters, and a bare plus would be read back as a space
        // by a URL decoder. They may appear only in escaped form.
        Assert.DoesNotContain('+', code);
        Assert.DoesNotContain('/', code);
        Assert.DoesNotContain('=', code);
        Assert.DoesNotContain(log, l => l.text.Contains("12345678"));
    }

    [Fact]
    public void TheParameterStringNamesTheDeviceInTheServicesOrder()
    {
        string cid = KorvaneSDK.GetCID();
        SystemInfo.deviceModel = "Pixel 7 Pro";
        SystemInfo.operatingSystem = "Android OS 14 / API-34";
        JavaBridge.RegisterClass("android.os.Build", new JavaClassDefinition().StaticField("MANUFACTURER", "Google"));
        RegisterLocale("zh", "CN");

        // The order of the pairs is part of the contract. Model and manufacturer are lower-cased
        // while os keeps its case, ccode and locale carry the same value, and the first pair has
        // no leading ampersand.
        Assert.Equal(
            "clientId=" + cid + "&pid=7&versionCode=10002&versionName=" + Application.version +
            "&model=pixel 7 pro&manufacturer=google&os=Android OS 14 / API-34&ccode=zh_cn&locale=zh_cn&packageName=" + Application.identifier,
            FeedbackParamUtil.Instance.getCommonParams(7));
    }

    [Theory]
    [InlineData(true, "&model=pixel+7+pro&manufacturer=h%26m")]
    [InlineData(false, "&model=pixel 7 pro&manufacturer=h&m")]
    public void OnlyAnEncodedStringEscapesTheModelAndTheMaker(bool needEncode, string expected)
    {
        SystemInfo.deviceModel = "Pixel 7 Pro";
        JavaBridge.RegisterClass("android.os.Build", new JavaClassDefinition().StaticField("MANUFACTURER", "H&M"));
        var keys = new[] { FeedbackParamUtil.ParamKey.mode, FeedbackParamUtil.ParamKey.manufacturer };
        // Pairs follow the order of the keys passed in, each with its own leading ampersand, and
        // the key named mode is written as "model". Lower-casing applies in both modes; encoding
        // touches the values but not the separators, so "H&M" becomes "h%26m".
        Assert.Equal(expected, FeedbackParamUtil.Instance.getSpecifiedParam(needEncode, 1, keys));
    }

    [Fact]
    public void KeysWithoutAQueryKeyAddNothing()
    {
        var silent = new[]
        {
            FeedbackParamUtil.ParamKey.channel_id, FeedbackParamUtil.ParamKey.sdk, FeedbackParamUtil.ParamKey.network,
            FeedbackParamUtil.ParamKey.width, FeedbackParamUtil.ParamKey.height, FeedbackParamUtil.ParamKey.densityDpi,
            FeedbackParamUtil.ParamKey.network_int,
        };
        // Such a key leaves no separator behind either, so seven of them still give an empty
        // string and not a row of ampersands.
        Assert.Equal("", FeedbackParamUtil.Instance.getSpecifiedParam(true, 1, silent));
        Assert.Equal("", FeedbackParamUtil.Instance.getSpecifiedParam(true, 1, []));
        // The second argument is the product id, which comes out as the value of pid.
        Assert.Equal("&pid=3", FeedbackParamUtil.Instance.getSpecifiedParam(false, 3, [FeedbackParamUtil.ParamKey.product_id]));
    }

    /// <summary>
    /// The flag says whether the piece stands first. When true, a leading ampersand is removed;
    /// when false, one is added unless already there. An empty piece stays empty both ways, so no
    /// lone separator appears.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("", false, "")]
    [InlineData("&a=1&b=2", true, "a=1&b=2")]
    [InlineData("a=1", true, "a=1")]
    [InlineData("a=1", false, "&a=1")]
    [InlineData("&a=1", false, "&a=1")]
    [InlineData("&", true, "")]
    public void HandleFirstParamLazyFixesTheLeadingAmpersand(string param, bool isNoOtherParam, string expected) =>
        Assert.Equal(expected, FeedbackParamUtil.handleFirstParamLazy(param, isNoOtherParam));

    /// <summary>
    /// The underscore is written even when the country is empty, hence "de_".
    /// </summary>
    [Theory]
    [InlineData("en", "US", "en_us")]
    [InlineData("zh", "CN", "zh_cn")]
    [InlineData("de", "", "de_")]
    public void TheLocaleIsLanguageAndCountryInLowerCase(string language, string country, string expected)
    {
        RegisterLocale(language, country);
        Assert.Equal(expected, FeedbackParamUtil.getLocale());
    }

    [Fact]
    public void NoDefaultLocaleGivesAnEmptyLocale()
    {
        JavaBridge.RegisterClass(FeedbackParamUtil.LocaleClassName, new JavaClassDefinition().StaticMethod("getDefault", _ => null));
        // A null default locale must not throw, because the locale is one of the values in the
        // common parameter string.
        Assert.Equal("", FeedbackParamUtil.getLocale());
    }

    /// <summary>
    /// Counts from midnight on 1 January 1970 as read on the same clock, so midnight a day later is
    /// 86400 in any zone. Fractions are dropped: 999 ms after the start and half a second before it
    /// both give 0.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 2, 0, 0, 0, 0, 86400L)]
    [InlineData(1970, 1, 1, 0, 0, 0, 999, 0L)]
    [InlineData(1969, 12, 31, 23, 59, 59, 500, 0L)] // cut toward zero, not down
    [InlineData(1969, 12, 31, 23, 59, 58, 0, -2L)]
    [InlineData(2026, 12, 25, 8, 0, 0, 0, 1798185600L)]
    public void RequestTimeCountsWholeSecondsToTheLocalWallClock(int y, int mo, int d, int h, int mi, int s, int ms, long expected) =>
        Assert.Equal(expected, FeedbackRequest.RequestTime(new DateTime(y, mo, d, h, mi, s, ms, DateTimeKind.Local)));

    [Fact]
    public void RequestTimeIgnoresTheTimeZone()
    {
        // The same wall-clock reading in UTC+8 and in UTC gives the same count: the offset stays in it.
        var wall = new DateTime(2026, 1, 1, 8, 0, 0);
        Assert.Equal(FeedbackRequest.RequestTime(DateTime.SpecifyKind(wall, DateTimeKind.Utc)), FeedbackRequest.RequestTime(DateTime.SpecifyKind(wall, DateTimeKind.Local)));
        // This reading has no kind set, so together with the line above all three DateTime kinds
        // are covered. A zero offset takes the wall-clock reading as if it were UTC.
        Assert.Equal(new DateTimeOffset(wall, TimeSpan.Zero).ToUnixTimeSeconds(), FeedbackRequest.RequestTime(wall));
    }

    /// <summary>
    /// The error_code in the body decides, not the HTTP status: "0" counts as success even with
    /// status 500. A missing code or message is reported as "none" or "(no message)". In the 503
    /// row the raw string holds JSON escapes, which turn into control characters only on parsing;
    /// the log line shows a space for each, so it stays one line.
    /// </summary>
    public static TheoryData<WebRequest.Result, long, string, LogType, string> Answers => new()
    {
        { WebRequest.Result.Success, 200, """{"log_id":"9","error_code":"0","error_msg":"ok"}""", LogType.Log, "反馈成功" },
        { WebRequest.Result.Success, 200, """{"log_id":"9","error_code":"12","error_msg":"product unknown"}""", LogType.Warning, "feedback refused: product unknown (error_code 12, HTTP 200)" },
        { WebRequest.Result.ProtocolError, 500, """{"error_code":"0"}""", LogType.Log, "反馈成功" },
        { WebRequest.Result.ProtocolError, 503, """{"error_code":"5","error_msg":"down\u001b[31m\nfor maintenance"}""", LogType.Warning, "feedback refused: down [31m for maintenance (error_code 5, HTTP 503)" },
        { WebRequest.Result.Success, 200, "", LogType.Warning, "feedback: the service's answer is empty (HTTP 200)" },
        { WebRequest.Result.ProtocolError, 404, "<html>not found</html>", LogType.Warning, "feedback: the service's answer is not a JSON object (HTTP 404)" },
        { WebRequest.Result.Success, 200, "[1,2]", LogType.Warning, "feedback: the service's answer is not a JSON object (HTTP 200)" },
        { WebRequest.Result.Success, 200, "\"0\"", LogType.Warning, "feedback: the service's answer is not a JSON object (HTTP 200)" },
        { WebRequest.Result.Success, 200, "{}", LogType.Warning, "feedback refused: (no message) (error_code none, HTTP 200)" },
        { WebRequest.Result.ConnectionError, 0, "", LogType.Warning, "feedback not sent: Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void EveryAnswerIsLoggedForWhatItIs(WebRequest.Result result, long status, string body, LogType type, string line)
    {
        // Only a connection error brings an error text. Its body is empty too, so that row also
        // proves that the failed connection is reported ahead of the empty answer.
        var (t, l) = FeedbackRequest.Describe(result, result == WebRequest.Result.ConnectionError ? "Request timeout" : null, status, Encoding.UTF8.GetBytes(body));
        Assert.Equal((type, line), (t, l));
    }

    [Fact]
    public void AHugeAnswerIsNotRead()
    {
        // The filler alone reaches the limit and the JSON around it goes over. The code inside
        // says success, so a warning shows that the size is judged before the content.
        var body = Encoding.UTF8.GetBytes("{\"error_code\":\"0\",\"error_msg\":\"" + new string('x', FeedbackRequest.MaxAnswerBytes) + "\"}");
        var (type, line) = FeedbackRequest.Describe(WebRequest.Result.Success, null, 200, body);
        Assert.Equal(LogType.Warning, type);
        Assert.StartsWith("feedback: the service's answer is too large", line);
    }

    /// <summary>
    /// Registers a locale class whose getDefault returns a FixedLocale with these two values. Call
    /// it before anything that reads the locale.
    /// </summary>
    static void RegisterLocale(string language, string country)
    {
        JavaBridge.RegisterClass(FeedbackParamUtil.LocaleClassName, new JavaClassDefinition()
            .StaticMethod("getDefault", _ => new FixedLocale(language, country)));
    }

    sealed class FixedLocale(string language, string country) : JavaObjectImpl(FeedbackParamUtil.LocaleClassName)
    {
        protected override bool TryInvoke(string method, object?[] args, out object? result)
        {
            result = method switch { "getLanguage" => language, "getCountry" => country, _ => null };
            // False tells the caller that the method is not handled. An empty country is not null,
            // so it still counts as an answer.
            return result is not null;
        }
    }
}

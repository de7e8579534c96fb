/*
 * Drives the rating panel from opening to closing against a FeedbackTestServer, then checks the
 * recorded form, the fixture's events and the log. The constructor sets up a release build aimed
 * at that server and fixes the clock; a test that needs another host, time-out or answer changes
 * it before pressing Send. Suggest brings the panel to a filled-in suggestion page,
 * SendAndWaitForClose presses Send and steps until the panel is gone, and Fields splits a recorded
 * body without unescaping it.
 */
using System.Net;
using System.Text;
using System.Text.RegularExpressions;

namespace Game.Tests.Rating;

/// <summary>Send on the suggestion page against a real service on 127.0.0.1: the form, its escaping, the common code and every kind of answer.</summary>
public class FeedbackUploadTests : RatingFixture
{
    readonly FeedbackTestServer _server = new();
    /// <summary>
    /// The 750 ms must not show up in request_time, which counts whole seconds.
    /// </summary>
    static readonly DateTime Clock = new(2026, 12, 25, 8, 30, 15, 750);

    public FeedbackUploadTests()
    {
        Application.isDebugBuild = false;
        AppSettings.Set(FeedbackSettings.ReleaseHostSetting, _server.BaseUrl);
        // If a release build picked this host by mistake, the test server would record no request
        // and the tests that expect one would fail.
        AppSettings.Set(FeedbackSettings.TestHostSetting, "http://127.0.0.1:9/never-used");
        FeedbackRequest.localNow = () => Clock;
    }

    public override void Dispose()
    {
        _server.Dispose();
        base.Dispose();
    }

    /// <summary>An open panel on its suggestion page with the fields filled and <paramref name="stars"/> stars tapped.</summary>
    RatePanelController Suggest(string suggestion, string email, int stars)
    {
        var panel = Open();
        Frames(20);
        // Click is zero-based, so three stars means index 2. With zero stars nothing is tapped.
        if (stars > 0) StarsController.Instance!.Click(stars - 1);
        panel.DisLikeButton.onClick.Invoke();
        Frames(40);
        panel.SuggestionText.text = suggestion;
        panel.EmailText.text = email;
        return panel;
    }

    void SendAndWaitForClose(RatePanelController panel)
    {
        panel.SendButton.onClick.Invoke();
        StepUntil(() => Panel() is null);
    }

    /// <summary>
    /// The limit of 2 keeps any further equals sign inside the value. Values stay raw so that tests
    /// can check the escaping itself.
    /// </summary>
    static List<(string name, string raw)> Fields(string body) =>
        body.Split('&').Select(p => p.Split('=', 2)).Select(p => (p[0], p[1])).ToList();

    [Fact]
    public void TheFormArrivesInTheServicesOrderWithTheCommonCodeEscapedTwice()
    {
        // A client id whose sealed parameter string holds all three Base64 characters that need escaping.
        string key = FeedbackSettings.DefaultCipherKey, base64 = "";
        // Tries client ids until the sealed text contains a plus and a slash and ends with an
        // equals sign. The id that fits stays in PlayerPrefs, so the panel below sends this very
        // parameter string.
        for (int i = 0; !(base64.Contains('+') && base64.Contains('/') && base64.EndsWith('=')); i++)
        {
            Assert.True(i < 2000, "no client id gave a cipher text with + / and =");
            // Up to seven extra letters can push the text into another 8-byte block. That matters
            // for the ending: Base64 of 24 cipher bytes has no equals sign, while 32 bytes end
            // with one.
            PlayerPrefs.SetString(DesktopHostSdk.ClientIdKey, "cid-" + i + new string('x', i % 8));
            base64 = EncryptUtil.DesEncrypt(FeedbackParamUtil.Instance.getCommonParams(RateCanvasTemplate.ProductId), key);
        }
        string suggestion = "Mehr Level & Seile! 100% + ünïcødé 🎉\nzweite Zeile";
        var panel = Suggest(suggestion, "a+b@example.com", stars: 3);
        SendAndWaitForClose(panel);

        var (path, contentType, body) = Assert.Single(_server.Requests);
        Assert.Equal(FeedbackSettings.UploadPath, path);
        Assert.Equal(WebForm.ContentType, contentType);
        var fields = Fields(body);
        // The service expects this order, so the names are compared as a sequence and not as a
        // set.
        Assert.Equal(["feedback_id", "email", "contact_way", "content", "common_code", "request_time"], fields.Select(f => f.name));
        var raw = fields.ToDictionary(f => f.name, f => f.raw);
        Assert.Equal("0", raw["feedback_id"]);
        Assert.Equal("a%2bb%40example.com", raw["email"]);
        // The address is sent twice, under both names.
        Assert.Equal(raw["email"], raw["contact_way"]);
        // UnescapeDataString leaves a plus as it is, so this also proves that spaces travel as
        // %20. The star line always follows the player's text after a line break.
        Assert.Equal(suggestion + "\n用户评价星级:3", Uri.UnescapeDataString(raw["content"]));
        Assert.DoesNotContain(' ', body);
        Assert.Equal(FeedbackRequest.RequestTime(Clock).ToString(), raw["request_time"]);

        string code = raw["common_code"];
        // Each special Base64 character must appear in its doubly escaped form: a plus is first
        // %2b, then %252b. A single escape such as %2b does not match.
        Assert.Matches(new Regex("^([A-Za-z0-9]|%252b|%252f|%253d)+$"), code);
        Assert.Contains("%252b", code);
        Assert.Contains("%252f", code);
        Assert.EndsWith("%253d", code);
        // Undoes the layers in reverse order: form escaping, URL escaping, Base64, cipher.
        string opened = Encoding.UTF8.GetString(OpenSsl.DecryptDesEcb(Convert.FromBase64String(WebUtility.UrlDecode(Uri.UnescapeDataString(code))), key));
        Assert.Equal(FeedbackParamUtil.Instance.getCommonParams(RateCanvasTemplate.ProductId), opened);
        Assert.StartsWith("clientId=cid-", opened);

        Assert.Equal(["dislike", "send " + suggestion + "\n用户评价星级:3", "close Suggestion"], events);
        Assert.Contains("反馈成功", LogTexts());
        // Nothing the player typed reaches the log.
        Assert.DoesNotContain(log, l => l.text.Contains("ünïcødé") || l.text.Contains("Seile") || l.text.Contains("example.com") || l.text.Contains("zweite"));
    }

    [Fact]
    public void AnEmptyEmailLeavesTheEmailFieldOutAndNoStarSendsZero()
    {
        SendAndWaitForClose(Suggest("", "", stars: 0));
        var fields = Fields(Assert.Single(_server.Requests).body);
        // An empty address drops email but keeps contact_way with an empty value, which moves
        // contact_way to index 1 and content to index 2.
        Assert.Equal(["feedback_id", "contact_way", "content", "common_code", "request_time"], fields.Select(f => f.name));
        Assert.Equal("", fields[1].raw);
        Assert.Equal("\n用户评价星级:0", Uri.UnescapeDataString(fields[2].raw));
    }

    [Fact]
    public void TheTestEndpointServesADevelopmentBuild()
    {
        Application.isDebugBuild = true;
        // The trailing slash must not be doubled when the upload path is appended; panel.url is
        // checked for that below.
        AppSettings.Set(FeedbackSettings.TestHostSetting, _server.BaseUrl + "/");
        AppSettings.Set(FeedbackSettings.ReleaseHostSetting, "http://127.0.0.1:9");
        var panel = Suggest("hi", "", stars: 5);
        Assert.Equal(_server.BaseUrl + FeedbackSettings.UploadPath, panel.url);
        SendAndWaitForClose(panel);
        Assert.Single(_server.Requests);
    }

    [Fact]
    public void ASecondTapOnSendWhileTheRequestRunsIsIgnored()
    {
        // The held answer keeps the first request running during the second tap, and the short
        // time-out then lets the panel close.
        _server.hang = true;
        AppSettings.Set(FeedbackSettings.TimeoutSetting, "1");
        var panel = Suggest("once", "", stars: 2);
        panel.SendButton.onClick.Invoke();
        Assert.False(panel.SendButton.interactable);
        // Invoke raises the click even on a button that is not interactable, so this tests the
        // handler's own guard and not just the disabled button.
        panel.SendButton.onClick.Invoke();
        StepUntil(() => Panel() is null);
        Assert.Single(_server.Requests);
        Assert.Single(events, e => e.StartsWith("send "));
        Assert.Single(events, e => e.StartsWith("close "));
    }

    /// <summary>
    /// Lines are compared as prefixes, since the ending of the too-large line is not pinned down.
    /// The 502 row is reported for its unreadable body, with the status only added in brackets.
    /// </summary>
    public static TheoryData<int, string, string> BadAnswers => new()
    {
        { 200, "", "feedback: the service's answer is empty (HTTP 200)" },
        { 200, "<html>oops</html>", "feedback: the service's answer is not a JSON object (HTTP 200)" },
        { 200, "[\"error_code\",\"0\"]", "feedback: the service's answer is not a JSON object (HTTP 200)" },
        { 200, """{"error_code":"3","error_msg":"pid unknown"}""", "feedback refused: pid unknown (error_code 3, HTTP 200)" },
        { 502, "Bad gateway", "feedback: the service's answer is not a JSON object (HTTP 502)" },
        { 200, "{\"error_msg\":\"" + new string('x', 300_000) + "\"}", "feedback: the service's answer is too large" },
    };

    [Theory]
    [MemberData(nameof(BadAnswers))]
    public void ABadAnswerIsLoggedAndThePanelClosesOnce(int status, string answer, string line)
    {
        _server.status = status;
        _server.answer = Encoding.UTF8.GetBytes(answer);
        SendAndWaitForClose(Suggest("my idea", "", stars: 4));
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith(line));
        // Counts exactly one close, so an answer handled twice would fail here.
        Assert.Single(events, e => e == "close Suggestion");
        Assert.False(RatePanelController.IsShowing);
        Assert.DoesNotContain(log, l => l.text.Contains("my idea"));
    }

    [Fact]
    public void AServiceThatCannotBeReachedIsLoggedAndThePanelCloses()
    {
        // This test starts no listener on the port, so the connection itself fails, unlike the
        // time-out case where the request is accepted.
        AppSettings.Set(FeedbackSettings.ReleaseHostSetting, "http://127.0.0.1:" + LocalPorts.Free());
        SendAndWaitForClose(Suggest("my idea", "", stars: 4));
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("feedback not sent: "));
        Assert.Equal("close Suggestion", events[^1]);
    }

    [Fact]
    public void AServiceThatNeverAnswersTimesOutAndThePanelCloses()
    {
        _server.hang = true;
        // With the answer held back, only this time-out can end the request.
        AppSettings.Set(FeedbackSettings.TimeoutSetting, "1");
        SendAndWaitForClose(Suggest("my idea", "", stars: 4));
        Assert.Contains("feedback not sent: Request timeout", LogTexts(LogType.Warning));
        Assert.Equal("close Suggestion", events[^1]);
    }

    [Theory]
    [InlineData("https://support.example.com/help_upload/v1", false, true)]
    [InlineData("http://support.example.com/help_upload/v1", false, false)]
    [InlineData("http://support.example.com/help_upload/v1", true, true)]
    [InlineData("http://127.0.0.1:8765/help_upload/v1", false, true)]
    [InlineData("http://[::1]:8765/help_upload/v1", false, true)]
    [InlineData("ftp://support.example.com/x", true, false)]
    [InlineData("support.example.com", true, false)]
    public void WhatThePlayerTypedTravelsEncryptedOrStaysOnTheMachine(string url, bool developmentBuild, bool allowed) =>
        Assert.Equal(allowed, FeedbackSettings.MaySendTo(url, developmentBuild));

    [Fact]
    public void AReleaseBuildSendsNothingOverPlainHttpAndThePanelCloses()
    {
        // The constructor has set a release build, and this host is not the local machine, so
        // plain http is refused. The panel still closes, as it does after a failed connection.
        AppSettings.Set(FeedbackSettings.ReleaseHostSetting, "http://support.example.com");
        SendAndWaitForClose(Suggest("my idea", "me@example.com", stars: 4));
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("feedback not sent: the support service's address must be https"));
        Assert.Equal("close Suggestion", events[^1]);
    }

    [Fact]
    public void AClientIdThatCannotBeReadSendsNothingAndLeavesThePanelOpen()
    {
        var panel = Suggest("my idea", "me@example.com", stars: 4);
        // Replaced only after the panel is open and filled, so that Send is the step that meets
        // the failure.
        JavaBridge.RegisterClass(DesktopHostSdk.SdkClassName, new JavaClassDefinition()
            .StaticMethod("getCID", _ => throw new InvalidOperationException("host SDK not ready")));
        panel.SendButton.onClick.Invoke();
        // Gives a stray request or a late close time to show up before the checks that nothing
        // happened.
        Frames(30);
        Assert.Empty(_server.Requests);
        Assert.NotNull(Panel());
        Assert.True(RatePanelController.IsShowing);
        // Unlike the other failures, this one keeps the panel and its text, and the button has to
        // be usable again for a retry.
        Assert.True(panel.SendButton.interactable);
        Assert.DoesNotContain(events, e => e.StartsWith("send ") || e.StartsWith("close "));
        Assert.Contains(LogTexts(LogType.Error), l => l.StartsWith("feedback: the client id cannot be read"));

        // Once the host answers, Send works again.
        host.Register();
        SendAndWaitForClose(panel);
        // One request in total: the failed try sent nothing and the retry sent once.
        Assert.Single(_server.Requests);
    }
}

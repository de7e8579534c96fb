/*
 * Runs FeedbackServer on a free local port and checks both ends of an upload: what the service
 * received and printed, and what the game logged. The constructor starts the service first and
 * then points the test host setting at it, with the debug flag set so that the game uses that
 * setting. Two tests go through the rating panel; the others send requests with HttpClient or call
 * FeedbackServer.Read directly.
 */
using System.Net.Http;
using System.Text;

namespace Game.Tests.Rating;

/// <summary>The local feedback service a tester runs: the whole loop from the panel's Send to the printed upload.</summary>
public class FeedbackServerTests : RatingFixture
{
    readonly StringWriter _output = new();
    readonly FeedbackServer _service;
    /// <summary>
    /// Cancels by itself after 30 seconds as well as on Dispose, which bounds the service's run if
    /// a test gets stuck.
    /// </summary>
    readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(30));
    readonly Task _running;

    public FeedbackServerTests()
    {
        // The service can print from a thread other than the test's, and StringWriter is not
        // thread-safe, hence the synchronized wrapper.
        _service = new FeedbackServer(LocalPorts.Free(), FeedbackSettings.DefaultCipherKey, TextWriter.Synchronized(_output));
        _service.Start();
        _running = _service.RunAsync(0, _stop.Token);
        Application.isDebugBuild = true;
        AppSettings.Set(FeedbackSettings.TestHostSetting, _service.baseUrl);
    }

    public override void Dispose()
    {
        // Cancel comes first so that the running task has a reason to end. The wait then gives it
        // up to five seconds before the service is disposed.
        _stop.Cancel();
        _running.Wait(TimeSpan.FromSeconds(5));
        _service.Dispose();
        base.Dispose();
    }

    [Fact]
    public void TheServiceOpensWhatTheGameSendsAndPrintsItSafely()
    {
        var uploads = new List<FeedbackServer.Upload>();
        // The handler may run off the test's thread, so adding to the list takes a lock.
        _service.received += u => { lock (uploads) uploads.Add(u); };
        var panel = Open();
        Frames(20);
        // Click takes a zero-based index: 3 taps the fourth star, which arrives as 4 in the
        // content.
        StarsController.Instance!.Click(3);
        panel.DisLikeButton.onClick.Invoke();
        Frames(40);
        panel.SuggestionText.text = "Ropes feel slow\u001b[2J 🙂";
        panel.EmailText.text = "me@example.com";
        panel.SendButton.onClick.Invoke();
        StepUntil(() => Panel() is null);

        var upload = Assert.Single(uploads);
        Assert.Null(upload.problem);
        Assert.Equal(FeedbackParamUtil.Instance.getCommonParams(RateCanvasTemplate.ProductId), upload.parameters);
        Assert.Equal("Ropes feel slow\u001b[2J 🙂\n用户评价星级:4", upload["content"]);
        Assert.Equal("me@example.com", upload["email"]);
        Assert.Contains("反馈成功", LogTexts());

        string printed = _output.ToString();
        Assert.Contains("content: Ropes feel slow\\u001b[2J 🙂\\n用户评价星级:4", printed);
        Assert.DoesNotContain('\u001b', printed);
        Assert.Contains("    clientId = " + KorvaneSDK.GetCID(), printed);
        Assert.Contains("    packageName = " + Application.identifier, printed);
        Assert.DoesNotContain(FeedbackSettings.DefaultCipherKey, printed);
    }

    [Fact]
    public void ACommonCodeUnderAnotherKeyIsRefusedAndTheGameLogsIt()
    {
        // Eight bytes long, so the game really seals with it. The failure then arises at the
        // service, which holds the default key.
        AppSettings.Set(FeedbackSettings.CipherKeySetting, "otherkey");
        var panel = Open();
        Frames(20);
        panel.DisLikeButton.onClick.Invoke();
        Frames(40);
        panel.SendButton.onClick.Invoke();
        StepUntil(() => Panel() is null);
        Assert.Contains(LogTexts(LogType.Warning), l => l.StartsWith("feedback refused: the common code cannot be opened (error_code 1"));
        Assert.Contains("common_code: the common code cannot be opened", _output.ToString());
    }

    /// <summary>
    /// The right path with the wrong method gives 405; a wrong path gives 404 even for a POST.
    /// </summary>
    [Theory]
    [InlineData("GET", "/help_upload/v1", 405)]
    [InlineData("POST", "/other", 404)]
    public void OnlyUploadsToTheUploadPathAreTaken(string method, string path, int status)
    {
        using var client = new HttpClient();
        var response = client.Send(new HttpRequestMessage(new HttpMethod(method), _service.baseUrl + path));
        Assert.Equal(status, (int)response.StatusCode);
    }

    [Fact]
    public async Task AnOversizedUploadIsRefusedUnread()
    {
        using var client = new HttpClient();
        // The field name and equals sign add 8 bytes, so the body is 9 bytes over the limit.
        var body = new StringContent("content=" + new string('a', FeedbackServer.MaxBodyBytes + 1), Encoding.UTF8, WebForm.ContentType);
        var response = await client.PostAsync(_service.baseUrl + FeedbackSettings.UploadPath, body);
        Assert.Equal(413, (int)response.StatusCode);
    }

    [Fact]
    public void TheServiceReadsTheFormEscapingThenTheUrlEscaping()
    {
        // Escaped once here and once more by the form, so Read has to undo both layers before it
        // can open the code.
        string sealedCode = EncryptUtil.UrlEncode(EncryptUtil.DesEncrypt("clientId=x&pid=9", "abcdefgh"));
        var form = new WebForm();
        form.AddField("content", "a b+c&d=e\n");
        form.AddField("common_code", sealedCode);
        var upload = FeedbackServer.Read(form.EncodeBody(), "abcdefgh");
        Assert.Equal("a b+c&d=e\n", upload["content"]);
        Assert.Equal("clientId=x&pid=9", upload.parameters);
        // A missing common_code is reported through problem and does not throw.
        Assert.Equal("no common_code", FeedbackServer.Read("content=x", "abcdefgh").problem);
    }
}

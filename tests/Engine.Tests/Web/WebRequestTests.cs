/*
 * Sends web requests to a local server and checks results, headers, form encoding, downloads,
 * textures, aborts and redirects. Most tests pass a request to Finish, which sends it and steps
 * the runtime through StepUntil until the operation is done, then returns it for inspection. The
 * transfer happens on real sockets while its outcome is seen through runtime steps, so a test that
 * never stepped would not see a normal request end. Every test gets its own server and temporary
 * folder.
 */
using System.Collections;
using System.Diagnostics;

namespace Engine.Tests.Web;

[Collection("Runtime")]
public sealed class WebRequestTests : IDisposable
{
    readonly LocalHttpServer _server = new();
    readonly TempFolder _dir = new();

    public WebRequestTests() => Runtime.Reset();

    public void Dispose()
    {
        // The runtime is cleared before the server and folder that its requests may still be using
        // go away.
        Runtime.Reset();
        _server.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the coroutine an object to run on.
    /// </summary>
    sealed class Host : MonoBehaviour;

    /// <summary>Steps frames until the condition holds or the deadline passes (the requests run on real sockets).</summary>
    static void StepUntil(Func<bool> done, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!done() && sw.Elapsed.TotalSeconds < seconds)
        {
            Runtime.Step(1f / 60f);
            Thread.Sleep(2);
        }
        // One more frame after the condition holds, so work that follows completion can still run.
        // A timeout also ends here without a word, so callers must assert the outcome.
        Runtime.Step(1f / 60f);
    }

    /// <summary>
    /// Asserts that the request ended, not that it succeeded, so failing requests can go through it
    /// as well.
    /// </summary>
    static WebRequest Finish(WebRequest r, double seconds = 10)
    {
        var op = r.SendWebRequest();
        StepUntil(() => op.isDone, seconds);
        Assert.True(r.isDone, "request did not finish in time");
        return r;
    }

    /// <summary>
    /// Searches subfolders too, so a temporary file left anywhere under the test folder shows up by
    /// name.
    /// </summary>
    string[] FolderFiles() => Directory.GetFiles(_dir.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName).ToArray()!;

    [Fact]
    public void RequestHeadersAreSentAndResponseHeadersReadOnceDone()
    {
        using var r = WebRequest.Get(_server.BaseUrl + "/headers");
        r.SetRequestHeader("X-Probe", "abc");
        // Before sending there is no response, so the header reads as null, the same as one the
        // server did not send.
        Assert.Null(r.GetResponseHeader("X-Reply"));
        Finish(r);
        Assert.Equal("abc", r.downloadHandler.text);
        Assert.Equal("yes", r.GetResponseHeader("X-Reply"));
        Assert.Null(r.GetResponseHeader("X-Missing"));
        Assert.Throws<InvalidOperationException>(() => r.SetRequestHeader("X-Late", "1"));
    }

    [Fact]
    public void AFrameTaskWaitingOnARequestResumesOnTheMainThreadWithTheResult()
    {
        var host = new GameObject("host").AddComponent<Host>();
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<string>();
        bool eventRaised = false;

        IEnumerator Task()
        {
            using var r = WebRequest.Get(_server.BaseUrl + "/hello");
            var op = r.SendWebRequest();
            // Becomes true only if the event is raised and runs on the main thread, so one flag
            // checks both.
            op.completed += _ => eventRaised = Environment.CurrentManagedThreadId == mainThread;
            yield return op;
            seen.Add($"{r.result} {r.responseCode} {r.downloadHandler.text} {Environment.CurrentManagedThreadId == mainThread}");
        }

        host.StartCoroutine(Task());
        // Waits for the coroutine and the event together, since the test does not rely on which
        // comes first.
        StepUntil(() => seen.Count > 0 && eventRaised);
        Assert.Equal(["Success 200 hello 你好 True"], seen);
        Assert.True(eventRaised);
    }

    [Fact]
    public void AnErrorStatusIsAProtocolErrorWhoseBodyCanStillBeRead()
    {
        // The server answers this route with status 500 and a JSON body, which must stay readable
        // despite the error result.
        var r = Finish(WebRequest.Post(_server.BaseUrl + "/help_upload/v1", new WebForm()));
        Assert.Equal(WebRequest.Result.ProtocolError, r.result);
        Assert.Equal(500, r.responseCode);
        Assert.Contains("500", r.error);
        Assert.Equal("busy", JSONNode.Parse(r.downloadHandler.text)["error_msg"].Value);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("not a url")]
    [InlineData("ftp")]
    public void UnreachableAddressesAreConnectionErrors(string kind)
    {
        // Three ways to fail without an HTTP answer: a port where nothing should be listening, a
        // scheme that is not HTTP, and text that is no address, which takes the default arm.
        string url = kind switch
        {
            "refused" => "http://127.0.0.1:1/x",
            "ftp" => "ftp://127.0.0.1/x",
            _ => "::not a url::",
        };
        var r = Finish(WebRequest.Get(url));
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        // No response arrived, so there is no status to report.
        Assert.Equal(0, r.responseCode);
        Assert.False(string.IsNullOrEmpty(r.error));
    }

    [Fact]
    public void PostSendsTheFormFieldsEscapedInInsertionOrder()
    {
        var form = new WebForm();
        form.AddField("feedback_id", "ab c");
        form.AddField("email", "x@y.z");
        form.AddField("content", "好\n用户评价星级:3");
        form.AddField("common_code", "a%2b");
        var r = Finish(WebRequest.Post(_server.BaseUrl + "/echo", form));
        Assert.Equal(WebRequest.Result.Success, r.result);
        // The route echoes content type, a bar and the body. A space becomes %20 and not a plus,
        // hex digits are lower case, and a percent sign is escaped itself, so "a%2b" travels as
        // "a%252b" and is not taken for an escape.
        Assert.Equal("application/x-www-form-urlencoded|feedback_id=ab%20c&email=x%40y.z&content=%e5%a5%bd%0a%e7%94%a8%e6%88%b7%e8%af%84%e4%bb%b7%e6%98%9f%e7%ba%a7%3a3&common_code=a%252b",
            r.downloadHandler.text);
    }

    /// <summary>
    /// Letters, digits and -_.~()* stay as they are; the other characters tried become one escape
    /// per UTF-8 byte, so "é" gives two, %c3%a9.
    /// </summary>
    [Theory]
    [InlineData("AZaz09-_.~()*", "AZaz09-_.~()*")]
    [InlineData(" ", "%20")]
    [InlineData("@&;:<>=?\"'/\\!#%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%2f%5c%21%23%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60")]
    [InlineData("\t\u007f", "%09%7f")]
    [InlineData("é", "%c3%a9")]
    public void FormEscapingWorksOnUtf8Bytes(string text, string escaped) => Assert.Equal(escaped, WebForm.Escape(text));

    [Fact]
    public void DownloadToFileWritesTheWholeBodyAndNoTemporary()
    {
        // The "Videos" folder does not exist yet, so the download has to create it.
        string path = Path.Combine(_dir.Path, "Videos", "0123abcd.mp4");
        var r = Finish(WebRequest.Get(_server.BaseUrl + "/big").DownloadToFile(path));
        Assert.Equal(WebRequest.Result.Success, r.result);
        Assert.Equal(LocalHttpServer.Big, File.ReadAllBytes(path));
        Assert.Equal(["0123abcd.mp4"], FolderFiles());
        Assert.Equal((ulong)LocalHttpServer.Big.Length, r.downloadedBytes);
    }

    /// <summary>
    /// The second value does two jobs: it is the text the error must contain, and for the slow
    /// route it tells the test whether to set a timeout or to abort.
    /// </summary>
    public static TheoryData<string, string> FailedDownloads => new()
    {
        { "/cut", "" },
        { "/missing", "404" },
        { "/slow", "Request timeout" },
        { "/slow", "Request aborted" },
    };

    [Theory]
    [MemberData(nameof(FailedDownloads))]
    public void AFailedDownloadLeavesNoPartialFile(string route, string error)
    {
        string path = _dir.File("splash.png");
        var r = WebRequest.Get(_server.BaseUrl + route).DownloadToFile(path);
        // The route would go on for about 30 seconds, so finishing within the 10 allowed below
        // shows that the timeout ended it.
        if (error == "Request timeout") r.timeout = 1;
        var op = r.SendWebRequest();
        if (error == "Request aborted")
        {
            // The server's first chunk is 1000 bytes, so the abort comes in the middle of a
            // transfer and has something to clean up.
            StepUntil(() => r.downloadedBytes >= 1000, 5); // part of the body is on disk
            Assert.False(r.isDone);
            r.Abort();
        }
        StepUntil(() => op.isDone, 10);
        Assert.True(r.isDone);
        Assert.NotEqual(WebRequest.Result.Success, r.result);
        // The missing page is a complete answer with a bad status; the others received a 200 but
        // lost or gave up the connection, which counts as a connection error.
        Assert.Equal(route == "/missing" ? WebRequest.Result.ProtocolError : WebRequest.Result.ConnectionError, r.result);
        Assert.Contains(error, r.error);
        Assert.Empty(FolderFiles());
    }

    [Fact]
    public void AFailedDownloadKeepsTheFileThatWasThere()
    {
        string path = _dir.File("button.png");
        File.WriteAllText(path, "old");
        // The route delivers 5000 of 100,000 promised bytes and drops, so the old file survives
        // only if the new body does not replace it before it is complete.
        var r = Finish(WebRequest.Get(_server.BaseUrl + "/cut").DownloadToFile(path));
        Assert.Equal(WebRequest.Result.ConnectionError, r.result);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["button.png"], FolderFiles());
    }

    [Fact]
    public void TexturesAreDecodedFromHttpAndFromLocalFiles()
    {
        var r = Finish(WebRequest.GetTexture(_server.BaseUrl + "/image.png"));
        Assert.Equal(WebRequest.Result.Success, r.result);
        var tex = DownloadHandlerTexture.GetContent(r);
        Assert.NotNull(tex);
        Assert.Equal((4, 2), (tex.width, tex.height));
        // With two rows, a picture decoded upside down would have the blue pixel at (1, 0).
        Assert.Equal(Color.blue, tex.GetPixel(1, 1));

        string local = _dir.File("splash.png");
        File.WriteAllBytes(local, LocalHttpServer.Png);
        var f = Finish(WebRequest.GetTexture("file://" + local));
        Assert.Equal(WebRequest.Result.Success, f.result);
        Assert.Equal(4, f.downloadHandler.texture!.width);

        var bad = Finish(WebRequest.GetTexture(_server.BaseUrl + "/notimage.png"));
        // The transfer itself succeeded, so undecodable bytes have a result apart from protocol
        // and connection errors.
        Assert.Equal(WebRequest.Result.DataProcessingError, bad.result);
        Assert.Null(bad.downloadHandler.texture);

        var missing = Finish(WebRequest.GetTexture("file://" + _dir.File("none.png")));
        Assert.Equal(WebRequest.Result.ConnectionError, missing.result);
    }

    [Fact]
    public void AbortBeforeSendingCompletesAtOnceAndARequestIsSentOnlyOnce()
    {
        var r = WebRequest.Get(_server.BaseUrl + "/hello");
        r.Abort();
        r.SendWebRequest();
        // Done without a single runtime step, because the earlier abort leaves nothing to wait
        // for.
        Assert.True(r.isDone);
        Assert.Equal("Request aborted", r.error);
        // The first call counts as the one send, although no request reached the server.
        Assert.Throws<InvalidOperationException>(() => r.SendWebRequest());
        Assert.DoesNotContain(_server.Requests, q => q.path == "/hello");
    }

    [Theory]
    [InlineData("/to-hello", WebRequest.Result.Success, 200)]
    [InlineData("/to-file", WebRequest.Result.ConnectionError, 302)]
    public void Redirects_are_followed_only_to_http_addresses(string path, WebRequest.Result expected, long code)
    {
        string target = Path.Combine(_dir.Path, "out.txt");
        using var r = Finish(WebRequest.Get(_server.BaseUrl + path).DownloadToFile(target));
        Assert.Equal(expected, r.result);
        // A followed redirect reports the final page's 200; a refused one keeps the 302 of the
        // redirect itself, and no file is written.
        Assert.Equal(code, r.responseCode);
        Assert.Equal(expected == WebRequest.Result.Success, File.Exists(target));
        if (File.Exists(target)) Assert.Equal("hello 你好", File.ReadAllText(target));
    }
}

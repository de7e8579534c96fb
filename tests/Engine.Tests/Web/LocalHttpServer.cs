/*
 * Serves fixed routes over real sockets so that web requests can be tested against known answers
 * and failures. The constructor opens a listener and starts Loop, which accepts requests and hands
 * each to its own Handle task. Handle reads and records the request, then answers by path through
 * Send or Redirect, or writes the raw response itself where it has to stall or break. The recorded
 * requests are shared between those tasks and the test, under a lock. One cancellation token ends
 * the accept loop and the slow routes.
 */
using System.Net;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// A small HTTP server on 127.0.0.1 for web request tests. Routes answer canned bodies, errors, a slow
/// trickle (for time-outs and aborts) and a body cut short. It stops with the test, and by itself after a minute.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    readonly HttpListener _listener;
    readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(60));
    readonly Task _loop;
    /// <summary>
    /// Handler tasks add to it while the test reads, so access goes through a lock on the list.
    /// </summary>
    readonly List<(string method, string path, string contentType, string body)> _requests = new();

    public string BaseUrl { get; }
    public static readonly byte[] Png = MakePng();
    /// <summary>
    /// Keeps the low byte of i * 7, so neighbours differ and lost or shifted data shows: i = 37
    /// gives 259, stored as 3.
    /// </summary>
    public static readonly byte[] Big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public LocalHttpServer()
    {
        // Loop asks for requests without starting the listener, so Listen has to return one that
        // is already started.
        _listener = LocalPorts.Listen(out string url);
        BaseUrl = url;
        _loop = Task.Run(Loop);
    }

    public IReadOnlyList<(string method, string path, string contentType, string body)> Requests
    {
        // Hands out a copy, so a test can walk it while further requests are being recorded.
        get { lock (_requests) return _requests.ToList(); }
    }

    static byte[] MakePng()
    {
        var t = new Texture2D(4, 2);
        // One marked pixel in a 4×2 picture lets a test check both the size and the orientation
        // after decoding.
        t.SetPixel(1, 1, Color.blue);
        return t.EncodeToPNG();
    }

    async Task Loop()
    {
        int handled = 0;
        while (!_stop.IsCancellationRequested && handled++ < 200)
        {
            HttpListenerContext ctx;
            // GetContextAsync takes no token, so WaitAsync is what lets cancellation end the wait.
            // A stopped listener throws here too, and either way the loop is over.
            try { ctx = await _listener.GetContextAsync().WaitAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a slow route does not hold up the next request.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        var res = ctx.Response;
        string body = new StreamReader(req.InputStream, Encoding.UTF8).ReadToEnd();
        // Recorded before the answer is sent: a test that has its response will find the request
        // in the list.
        lock (_requests) _requests.Add((req.HttpMethod, req.Url!.AbsolutePath, req.ContentType ?? "", body));
        try
        {
            switch (req.Url.AbsolutePath)
            {
                case "/hello": await Send(res, 200, "text/plain", Encoding.UTF8.GetBytes("hello 你好")); break;
                case "/big": await Send(res, 200, "application/octet-stream", Big); break;
                case "/image.png": await Send(res, 200, "image/png", Png); break;
                // A good status and image type over three bytes that are no picture, so the
                // failure comes in decoding.
                case "/notimage.png": await Send(res, 200, "image/png", [1, 2, 3]); break;
                case "/echo": await Send(res, 200, "text/plain", Encoding.UTF8.GetBytes(req.ContentType + "|" + body)); break;
                case "/headers":
                    res.AddHeader("X-Reply", "yes");
                    await Send(res, 200, "text/plain", Encoding.UTF8.GetBytes(req.Headers["X-Probe"] ?? "none"));
                    break;
                case "/help_upload/v1": await Send(res, 500, "application/json", Encoding.UTF8.GetBytes("{\"error_code\":\"9\",\"error_msg\":\"busy\"}")); break;
                case "/slow":
                    // Headers and a first chunk, then a byte now and then until the client gives up.
                    res.StatusCode = 200;
                    // Far more than will be sent: 1000 bytes and then at most 300 single ones, 100
                    // ms apart, so the body stays incomplete for about 30 seconds.
                    res.ContentLength64 = 1_000_000;
                    await res.OutputStream.WriteAsync(new byte[1000], _stop.Token);
                    await res.OutputStream.FlushAsync(_stop.Token);
                    for (int i = 0; i < 300 && !_stop.IsCancellationRequested; i++)
                    {
                        await Task.Delay(100, _stop.Token);
                        await res.OutputStream.WriteAsync(new byte[1], _stop.Token);
                        await res.OutputStream.FlushAsync(_stop.Token);
                    }
                    res.Abort();
                    break;
                case "/to-hello": Redirect(res, "/hello"); break;
                case "/to-file": Redirect(res, "file:///etc/hostname"); break;
                case "/cut":
                    res.StatusCode = 200;
                    res.ContentLength64 = 100_000;
                    await res.OutputStream.WriteAsync(new byte[5000], _stop.Token);
                    await res.OutputStream.FlushAsync(_stop.Token);
                    res.Abort(); // the connection drops mid-body
                    break;
                default: await Send(res, 404, "text/plain", Encoding.UTF8.GetBytes("no such page")); break;
            }
        }
        catch (Exception)
        {
            // Writing to a client that has gone, or cancellation, lands here; dropping the
            // response frees the connection, and one already closed is ignored.
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    static void Redirect(HttpListenerResponse res, string location)
    {
        res.StatusCode = 302;
        res.AddHeader("Location", location);
        res.ContentLength64 = 0;
        res.Close();
    }

    static async Task Send(HttpListenerResponse res, int code, string type, byte[] body)
    {
        res.StatusCode = code;
        res.ContentType = type;
        // Set before the first write, because the headers go out with it.
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    public void Dispose()
    {
        // Cancelled first, which wakes the accept loop and the slow route; then the listener
        // closes, and the loop gets up to five seconds to end.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}

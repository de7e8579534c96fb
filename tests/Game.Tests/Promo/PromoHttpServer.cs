/*
 * Serves canned answers over real local sockets so that the download code can be tested against
 * success, errors and broken transfers. The constructor starts the listener and a loop on a
 * background task; tests register handlers by path, and the loop records each request and hands it
 * to the matching handler on a task of its own. Routes and recorded paths are shared between
 * threads and guarded by locks, while the in-flight counters use interlocked operations.
 * Cancelling the stop token ends the loop and any trickle still running.
 */
using System.Net;

namespace Game.Tests.Promo;

/// <summary>
/// An HTTP server on 127.0.0.1 whose routes the test sets: a body, a status, a redirect, a body cut short, a
/// trickle that never ends, or a large body written in pieces. It records the order of the requests.
/// </summary>
public sealed class PromoHttpServer : IDisposable
{
    readonly HttpListener _listener;
    /// <summary>
    /// The token also cancels itself after 120 seconds, so a test that hangs or forgets to dispose
    /// cannot keep the loop alive for good.
    /// </summary>
    readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(120));
    readonly Dictionary<string, Func<HttpListenerResponse, Task>> _routes = new();
    readonly List<string> _requests = new();
    readonly Task _loop;

    int _inFlight, _maxInFlight;

    public string BaseUrl { get; }

    /// <summary>The most requests the server was answering at the same time.</summary>
    public int MaxInFlight => Volatile.Read(ref _maxInFlight);

    public PromoHttpServer()
    {
        _listener = LocalPorts.Listen(out string url);
        BaseUrl = url;
        _loop = Task.Run(Loop);
    }

    /// <summary>
    /// The path must begin with a slash: it is joined as it stands, and routes are looked up by the
    /// request's absolute path.
    /// </summary>
    public string Url(string path) => BaseUrl + path;

    /// <summary>Paths asked for so far, in order.</summary>
    public List<string> Requests { get { lock (_requests) return _requests.ToList(); } }

    public void Body(string path, byte[] body) => Route(path, res => Send(res, 200, body));
    public void Status(string path, int code) => Route(path, res => Send(res, code, "error"u8.ToArray()));

    /// <summary>Fails the first <paramref name="failures"/> requests with 500, then serves the body.</summary>
    public void FlakyBody(string path, byte[] body, int failures)
    {
        // The counter belongs to this one route and is captured by its handler. With failures = 2,
        // requests 1 and 2 get 500 and the third gets the body. Requests may run in parallel,
        // hence the interlocked step.
        int seen = 0;
        Route(path, res => Interlocked.Increment(ref seen) <= failures ? Send(res, 500, "busy"u8.ToArray()) : Send(res, 200, body));
    }

    public void Redirect(string path, string location) => Route(path, res =>
    {
        res.StatusCode = 302;
        res.RedirectLocation = location;
        res.ContentLength64 = 0;
        res.Close();
        return Task.CompletedTask;
    });

    /// <summary>
    /// The header promises more bytes than are sent. The flush pushes the partial body out before
    /// the abort drops the connection, so the client sees a transfer that began and then broke.
    /// </summary>
    public void Cut(string path, int announced, int sent) => Route(path, async res =>
    {
        res.StatusCode = 200;
        res.ContentLength64 = announced;
        await res.OutputStream.WriteAsync(new byte[sent]);
        await res.OutputStream.FlushAsync();
        res.Abort();
    });

    /// <summary>
    /// One byte every 200 ms against a promised million means that the body would need more than
    /// two days, so in a test it never completes. It ends when the token is cancelled or a write
    /// fails, and both paths abort the response.
    /// </summary>
    public void Trickle(string path) => Route(path, async res =>
    {
        res.StatusCode = 200;
        res.ContentLength64 = 1_000_000;
        await res.OutputStream.WriteAsync(new byte[100]);
        await res.OutputStream.FlushAsync();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(200, _stop.Token);
                await res.OutputStream.WriteAsync(new byte[1], _stop.Token);
                await res.OutputStream.FlushAsync(_stop.Token);
            }
        }
        finally { res.Abort(); }
    });

    /// <summary>A body of <paramref name="length"/> bytes made by <paramref name="fill"/> (byte i), written in 64 KB pieces.</summary>
    public void Large(string path, long length, Func<long, byte> fill) => Route(path, async res =>
    {
        res.StatusCode = 200;
        res.ContentLength64 = length;
        var chunk = new byte[65536];
        for (long at = 0; at < length; at += chunk.Length)
        {
            int n = (int)Math.Min(chunk.Length, length - at);
            // The content depends on the absolute offset, not on the place in the chunk. A length
            // of 100,000 is sent as 65,536 and then 34,464 bytes, and the shared buffer can be
            // refilled because the previous write has been awaited.
            for (int i = 0; i < n; i++) chunk[i] = fill(at + i);
            await res.OutputStream.WriteAsync(chunk.AsMemory(0, n));
        }
        res.Close();
    });

    /// <summary>
    /// Registering a path again replaces its handler, so a test can change the answer midway. The
    /// lock is needed because the loop reads the table from another thread.
    /// </summary>
    void Route(string path, Func<HttpListenerResponse, Task> handler)
    {
        lock (_routes) _routes[path] = handler;
    }

    static async Task Send(HttpListenerResponse res, int code, byte[] body)
    {
        res.StatusCode = code;
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // The wait is tied to the token because GetContextAsync takes none itself. Any failure
            // here, including a closed listener, ends the loop.
            try { ctx = await _listener.GetContextAsync().WaitAsync(_stop.Token); }
            catch (Exception) { return; }
            string path = ctx.Request.Url!.AbsolutePath;
            // The path is recorded before a handler is looked up, so requests for unknown paths
            // are listed too.
            lock (_requests) _requests.Add(path);
            Func<HttpListenerResponse, Task>? handler;
            lock (_routes) _routes.TryGetValue(path, out handler);
            // The handler is not awaited, so the loop can accept the next request at once.
            // Otherwise requests would never overlap and MaxInFlight could not exceed 1.
            _ = Task.Run(async () =>
            {
                int now = Interlocked.Increment(ref _inFlight);
                int seen;
                // Raises the maximum without a lock. If now is 3 and the maximum 2, the exchange
                // writes 3; if another task got there first, the exchange fails, the value is read
                // again and the loop ends once it is at least now.
                while (now > (seen = Volatile.Read(ref _maxInFlight)) && Interlocked.CompareExchange(ref _maxInFlight, now, seen) != seen) { }
                try { await (handler ?? (r => Send(r, 404, "none"u8.ToArray())))(ctx.Response); }
                catch (Exception) { try { ctx.Response.Abort(); } catch (ObjectDisposedException) { } }
                finally { Interlocked.Decrement(ref _inFlight); }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling first releases the loop's wait and any trickle; then the listener is closed
        // and the loop gets up to five seconds to finish.
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (Exception e) when (e is ObjectDisposedException or HttpListenerException) { }
        try { _loop.Wait(TimeSpan.FromSeconds(5)); } catch (Exception e) when (e is AggregateException or ObjectDisposedException or HttpListenerException) { }
    }
}

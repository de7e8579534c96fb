/*
 * Takes HTTP requests on a local port while a test runs. The constructor starts Loop, which passes
 * each request to its own Handle task, so one that hangs does not keep later ones from being
 * accepted. Handle and the test share the request list, which is touched only under its lock. The
 * _stop token ends the loop and any hanging handler, on Dispose or after 60 seconds.
 */
using System.Net;
using System.Text;

namespace Game.Tests.Rating;

/// <summary>
/// A support service for one test on 127.0.0.1: it keeps the raw form bodies it receives and answers with the
/// status and body it was given, or never answers at all (for the time-out).
/// </summary>
sealed class FeedbackTestServer : IDisposable
{
    readonly HttpListener _listener;
    readonly CancellationTokenSource _stop = new(TimeSpan.FromSeconds(60));
    readonly List<(string path, string contentType, string body)> _requests = new();

    public string BaseUrl { get; }
    /// <summary>
    /// Handle reads status, answer and hang after the request body has arrived, so set them before
    /// sending.
    /// </summary>
    public int status = 200;
    public byte[] answer = Encoding.UTF8.GetBytes("""{"log_id":"1","error_code":"0","error_msg":"ok"}""");
    public bool hang;

    public FeedbackTestServer()
    {
        _listener = LocalPorts.Listen(out string url);
        BaseUrl = url;
        _ = Task.Run(Loop);
    }

    public IReadOnlyList<(string path, string contentType, string body)> Requests
    {
        // Returns a copy, so a test can go through it while another request is being added.
        get { lock (_requests) return _requests.ToList(); }
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // GetContextAsync takes no token, so WaitAsync supplies the way out. Any failure here,
            // cancellation included, ends the loop.
            try { ctx = await _listener.GetContextAsync().WaitAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Handle(ctx));
        }
    }

    async Task Handle(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
            string body = await reader.ReadToEndAsync();
            // Recorded before the reply, so a client that has its answer finds its request listed,
            // and a hanging request is listed too.
            lock (_requests) _requests.Add((ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body));
            if (hang)
            {
                try { await Task.Delay(Timeout.Infinite, _stop.Token); } catch (OperationCanceledException) { }
                return;
            }
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = answer.Length;
            await ctx.Response.OutputStream.WriteAsync(answer, _stop.Token);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException) { }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }
}

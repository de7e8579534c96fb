using System.Net;
using System.Text;

namespace Engine;

/// <summary>
/// One HTTP request (or a "file://" read) run off the main thread over a shared client. The game starts it with
/// <see cref="SendWebRequest"/>, yields the returned operation in a frame task, and reads the outcome once
/// <see cref="isDone"/>: the outcome fields are all set before <see cref="isDone"/> turns true.
/// </summary>
public sealed class WebRequest : IDisposable
{
    public enum Result { InProgress, Success, ConnectionError, ProtocolError, DataProcessingError }

    static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        // Redirects are followed by hand, so one to another scheme is refused instead of tried.
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each request has its own time-out
    };

    readonly List<KeyValuePair<string, string>> _headers = new();
    readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    readonly CancellationTokenSource _cts = new();
    byte[]? _body;
    string? _contentType;
    bool _wantTexture;
    string? _filePath;
    WebRequestAsyncOperation? _operation;
    volatile bool _done;
    volatile bool _aborted;
    long _received;
    long _expected = -1;

    public string url { get; }
    public string method { get; }

    /// <summary>Seconds before the request gives up (0: never).</summary>
    public int timeout { get; set; }

    public Result result { get; private set; } = Result.InProgress;
    public string? error { get; private set; }
    public long responseCode { get; private set; }
    public bool isDone => _done;
    public DownloadHandler downloadHandler { get; } = new();

    public ulong downloadedBytes => (ulong)Interlocked.Read(ref _received);

    public float downloadProgress
    {
        get
        {
            if (_done) return 1f;
            long total = Interlocked.Read(ref _expected);
            return total > 0 ? Math.Clamp((float)Interlocked.Read(ref _received) / total, 0f, 1f) : 0f;
        }
    }

    WebRequest(string url, string method)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method;
    }

    public static WebRequest Get(string url) => new(url, "GET");

    /// <summary>A POST of the form's fields, url-encoded in insertion order.</summary>
    public static WebRequest Post(string url, WebForm form)
    {
        ArgumentNullException.ThrowIfNull(form);
        return Post(url, form.EncodeBody(), WebForm.ContentType);
    }

    public static WebRequest Post(string url, string body, string contentType)
    {
        var r = new WebRequest(url, "POST") { _body = Encoding.UTF8.GetBytes(body ?? ""), _contentType = contentType };
        return r;
    }

    /// <summary>A GET whose body is decoded as a PNG or JPEG into <see cref="DownloadHandler.texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, "GET") { _wantTexture = true };

    /// <summary>Streams the body into <paramref name="path"/> instead of memory. The file appears whole, only when the request succeeds.</summary>
    public WebRequest DownloadToFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (_operation is not null) throw new InvalidOperationException("the request was already sent");
        _filePath = Path.GetFullPath(path);
        return this;
    }

    public void SetRequestHeader(string name, string value)
    {
        if (_operation is not null) throw new InvalidOperationException("the request was already sent");
        _headers.Add(new(name, value));
    }

    public string? GetResponseHeader(string name)
    {
        if (!_done) return null;
        return _responseHeaders.TryGetValue(name, out string? v) ? v : null;
    }

    /// <summary>Starts the request; yield the operation in a frame task to wait for it.</summary>
    public WebRequestAsyncOperation SendWebRequest()
    {
        if (_operation is not null) throw new InvalidOperationException("a request can be sent once");
        _operation = new WebRequestAsyncOperation(this);
        WebRequestPump.Track(_operation);
        if (_aborted) { Finish(Result.ConnectionError, "Request aborted", 0); return _operation; }
        if (timeout > 0) _cts.CancelAfter(TimeSpan.FromSeconds(timeout));
        _ = Task.Run(RunAsync);
        return _operation;
    }

    /// <summary>Stops the request; it completes promptly as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (_done) return;
        _aborted = true;
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        Abort();
    }

    async Task RunAsync()
    {
        string? temp = null;
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            {
                Finish(Result.ConnectionError, "Cannot resolve destination host: the address is not a valid URL", 0);
                return;
            }
            if (_filePath is not null)
            {
                string folder = Path.GetDirectoryName(_filePath)!;
                Directory.CreateDirectory(folder);
                temp = Path.Combine(folder, "." + Path.GetFileName(_filePath) + "." + Guid.NewGuid().ToString("N") + ".download");
            }

            if (uri.IsFile) { await ReadLocalFileAsync(uri.LocalPath, temp); temp = null; return; }
            if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            {
                Finish(Result.ConnectionError, $"Unsupported protocol '{uri.Scheme}'", 0);
                return;
            }

            using var response = await SendFollowingRedirectsAsync(uri).ConfigureAwait(false);
            if (response is null) return;
            foreach (var h in response.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
            foreach (var h in response.Content.Headers) _responseHeaders[h.Key] = string.Join(", ", h.Value);
            Interlocked.Exchange(ref _expected, response.Content.Headers.ContentLength ?? -1);
            int code = (int)response.StatusCode;

            await using var body = await response.Content.ReadAsStreamAsync(_cts.Token).ConfigureAwait(false);
            bool failedStatus = code >= 400;
            if (temp is not null && !failedStatus)
            {
                await CopyToFileAsync(body, temp).ConfigureAwait(false);
                File.Move(temp, _filePath!, overwrite: true);
                temp = null;
                Finish(Result.Success, null, code);
                return;
            }
            // An error page is kept in memory for the caller to read, never written over the target file.
            var ms = new MemoryStream();
            await CopyCountingAsync(body, ms).ConfigureAwait(false);
            downloadHandler.SetData(ms.ToArray());
            if (failedStatus)
            {
                Finish(Result.ProtocolError, $"HTTP/{response.Version.Major}.{response.Version.Minor} {code} {response.ReasonPhrase}", code);
                return;
            }
            if (_wantTexture && !downloadHandler.DecodeTexture(NameFrom(uri)))
            {
                Finish(Result.DataProcessingError, "Failed to decode the downloaded image", code);
                return;
            }
            Finish(Result.Success, null, code);
        }
        catch (OperationCanceledException)
        {
            Finish(Result.ConnectionError, _aborted ? "Request aborted" : "Request timeout", responseCode);
        }
        catch (HttpRequestException e)
        {
            Finish(Result.ConnectionError, e.Message, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A broken connection surfaces as IOException while reading the body.
            bool network = e is HttpIOException || e.InnerException is System.Net.Sockets.SocketException;
            Finish(network ? Result.ConnectionError : Result.DataProcessingError, e.Message, responseCode);
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or NotSupportedException)
        {
            // Anything the client cannot send must still finish the request, or its waiter waits for ever.
            Finish(Result.ConnectionError, e.Message, responseCode);
        }
        finally
        {
            if (temp is not null) TryDelete(temp); // a failed or aborted download leaves no partial file
        }
    }

    const int MaxRedirects = 10;

    /// <summary>Sends the request, following http(s) redirects; null (and the request finished) for a redirect anywhere else.</summary>
    async Task<HttpResponseMessage?> SendFollowingRedirectsAsync(Uri uri)
    {
        string verb = method;
        for (int hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(new HttpMethod(verb), uri);
            if (_body is not null && verb == method)
            {
                request.Content = new ByteArrayContent(_body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType ?? "application/octet-stream");
            }
            foreach (var (k, v) in _headers)
                if (!request.Headers.TryAddWithoutValidation(k, v)) request.Content?.Headers.TryAddWithoutValidation(k, v);
            var response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cts.Token).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            if (code is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location || hop >= MaxRedirects)
                return response;
            response.Dispose();
            var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                Finish(Result.ConnectionError, $"Redirect to '{next.Scheme}' refused, only http(s) is followed", code);
                return null;
            }
            if (code == 303 || (code is 301 or 302 && method == "POST")) verb = "GET";
            uri = next;
        }
    }

    async Task ReadLocalFileAsync(string path, string? temp)
    {
        try
        {
            if (!File.Exists(path))
            {
                Finish(Result.ConnectionError, $"Cannot connect to destination host: no file {path}", 0);
                return;
            }
            byte[] bytes = await File.ReadAllBytesAsync(path, _cts.Token).ConfigureAwait(false);
            Interlocked.Exchange(ref _received, bytes.Length);
            if (temp is not null)
            {
                await File.WriteAllBytesAsync(temp, bytes, _cts.Token).ConfigureAwait(false);
                File.Move(temp, _filePath!, overwrite: true);
            }
            else downloadHandler.SetData(bytes);
            if (_wantTexture && !downloadHandler.DecodeTexture(Path.GetFileNameWithoutExtension(path)))
            {
                Finish(Result.DataProcessingError, "Failed to decode the image file", 200);
                return;
            }
            Finish(Result.Success, null, 200);
        }
        finally
        {
            if (temp is not null) TryDelete(temp);
        }
    }

    async Task CopyToFileAsync(Stream body, string temp)
    {
        await using var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
        await CopyCountingAsync(body, fs).ConfigureAwait(false);
        fs.Flush(flushToDisk: true);
    }

    async Task CopyCountingAsync(Stream from, Stream to)
    {
        var buffer = new byte[81920];
        int n;
        while ((n = await from.ReadAsync(buffer, _cts.Token).ConfigureAwait(false)) > 0)
        {
            await to.WriteAsync(buffer.AsMemory(0, n), _cts.Token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
        }
    }

    static string NameFrom(Uri uri) => Path.GetFileNameWithoutExtension(uri.AbsolutePath);

    void Finish(Result r, string? err, long code)
    {
        if (_done) return;
        result = r;
        error = err;
        responseCode = code;
        _done = true; // published last: readers that see isDone see the fields above
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The body of a finished request.</summary>
public sealed class DownloadHandler
{
    byte[] _data = [];
    string? _text;

    /// <summary>The body bytes (empty for file downloads, which go to the file).</summary>
    public byte[] data => _data;

    /// <summary>The body as UTF-8 text.</summary>
    public string text => _text ??= Encoding.UTF8.GetString(_data);

    /// <summary>The decoded image of a texture request.</summary>
    public Texture2D? texture { get; private set; }

    internal void SetData(byte[] data) { _data = data; _text = null; }

    internal bool DecodeTexture(string name)
    {
        var t = new Texture2D(1, 1) { name = name };
        if (_data.Length == 0 || !t.LoadImage(_data)) return false;
        texture = t;
        return true;
    }
}

/// <summary>Reads the texture of a finished <see cref="WebRequest.GetTexture"/> request.</summary>
public static class DownloadHandlerTexture
{
    public static Texture2D? GetContent(WebRequest request) => request.downloadHandler.texture;
}

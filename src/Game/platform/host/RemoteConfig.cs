using System.Text.Json;

/// <summary>
/// Cloud attributes for the desktop host: "remote-config.json" in the data folder (an object of key → text),
/// optionally refreshed at start from the address in the settings and cached to that file. A malformed file
/// or a failed refresh is logged once; the game then runs on the cached values or the defaults its callers pass.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";
    public const string UrlSetting = "HostSdk:RemoteConfigUrl";
    public const string TimeoutSetting = "HostSdk:RemoteConfigTimeoutSeconds";

    readonly string _path;
    readonly object _lock = new();
    Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public RemoteConfig(string dataFolder) => _path = Path.Combine(dataFolder, FileName);

    public string path => _path;

    /// <summary>The value under <paramref name="key"/>, or <paramref name="defaultValue"/> when it has none.</summary>
    public string? Get(string key, string? defaultValue)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public int Count { get { lock (_lock) return _values.Count; } }

    /// <summary>The most an answer, or the cached file, may hold: a flat object of texts is a few kilobytes.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>Redirects followed to another http(s) address before the refresh gives up.</summary>
    const int MaxRedirects = 3;

    const float DefaultTimeoutSeconds = 5f;
    const float LongestTimeoutSeconds = 120f;

    /// <summary>Reads the cached file; a missing file means no values, a malformed or oversized one is logged.</summary>
    public void LoadFile()
    {
        if (!File.Exists(_path)) return;
        string text;
        try
        {
            long size = new FileInfo(_path).Length;
            if (size > MaxBytes)
            {
                Debug.LogWarning($"remote config: {_path} is {size} bytes, more than the {MaxBytes} a configuration may be; using defaults");
                return;
            }
            text = File.ReadAllText(_path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"remote config: cannot read {_path}: {e.Message}");
            return;
        }
        if (TryParse(text, out var values, out string? error)) Swap(values);
        else Debug.LogWarning($"remote config: {_path} is not a JSON object of texts ({error}); using defaults");
    }

    /// <summary>
    /// Fetches the configuration from the settings' address, if one is set; a good answer replaces the values
    /// and the cached file. Anything else (a bad address or setting, a redirect away from http(s), an error,
    /// an oversized or malformed answer, a time-out) is logged once and changes nothing. Never throws.
    /// </summary>
    public async Task RefreshAsync(HttpClient? client = null)
    {
        string url = AppSettings.Get(UrlSetting, "");
        if (string.IsNullOrWhiteSpace(url)) return;
        try
        {
            await FetchAsync(url, client).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"remote config: the refresh from {url} failed ({e.GetType().Name}: {e.Message}); using the cached values");
        }
    }

    async Task FetchAsync(string url, HttpClient? client)
    {
        if (!IsHttp(url, out var uri))
        {
            Debug.LogWarning($"remote config: the address \"{url}\" is not an http(s) address; using the cached values");
            return;
        }
        float timeout = AppSettings.GetFloat(TimeoutSetting, DefaultTimeoutSeconds, 0.1f, LongestTimeoutSeconds);
        bool own = client == null;
        // Redirects are followed here, not by the client, so each hop is checked to be http(s) as well.
        client ??= new HttpClient(new HttpClientHandler { AllowAutoRedirect = false });
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            HttpResponseMessage response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            for (int hop = 0; IsRedirect(response); hop++)
            {
                var to = response.Headers.Location is { } loc ? new Uri(uri, loc) : null;
                response.Dispose();
                if (to is null || hop >= MaxRedirects || !IsHttp(to.AbsoluteUri, out uri))
                {
                    Debug.LogWarning($"remote config: {url} redirected to {(to is null ? "nowhere" : $"\"{to}\"")}, which is not fetched; using the cached values");
                    return;
                }
                response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            }
            using (response)
            {
                if (!response.IsSuccessStatusCode)
                {
                    Debug.LogWarning($"remote config: {url} answered {(int)response.StatusCode}; using the cached values");
                    return;
                }
                string? text = await ReadLimitedAsync(response, cts.Token).ConfigureAwait(false);
                if (text is null)
                {
                    Debug.LogWarning($"remote config: {url} sent more than the {MaxBytes} bytes a configuration may be; using the cached values");
                    return;
                }
                if (!TryParse(text, out var values, out string? error))
                {
                    Debug.LogWarning($"remote config: {url} sent no JSON object of texts ({error}); using the cached values");
                    return;
                }
                Swap(values);
                try { AtomicFile.WriteAllText(_path, text); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogWarning($"remote config: cannot cache to {_path}: {e.Message}");
                }
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Debug.LogWarning($"remote config: {url} unreachable ({e.Message}); using the cached values");
        }
        finally
        {
            if (own) client.Dispose();
        }
    }

    static bool IsHttp(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    static bool IsRedirect(HttpResponseMessage r) => (int)r.StatusCode is >= 300 and < 400 and not 304;

    /// <summary>The body as text, or null once it passes <see cref="MaxBytes"/> (read no further than that).</summary>
    static async Task<string?> ReadLimitedAsync(HttpResponseMessage response, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is > MaxBytes) return null;
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + n > MaxBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return System.Text.Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    void Swap(Dictionary<string, string> values)
    {
        lock (_lock) _values = values;
    }

    /// <summary>An object whose values are texts; numbers and booleans are taken in their JSON text form.</summary>
    internal static bool TryParse(string text, out Dictionary<string, string> values, out string? error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = "the top level is not an object";
                return false;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.String: values[p.Name] = p.Value.GetString() ?? ""; break;
                    case JsonValueKind.Number:
                    case JsonValueKind.True:
                    case JsonValueKind.False: values[p.Name] = p.Value.GetRawText(); break;
                    case JsonValueKind.Null: break;
                    default:
                        error = $"the value of \"{p.Name}\" is not a text";
                        return false;
                }
            }
            return true;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
    }
}

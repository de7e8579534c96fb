using System.Text.Json;

/// <summary>
/// Cloud attributes for the desktop host: "remote-config.json" in the data folder (an object of key → text),
/// optionally refreshed at start from the address in the settings and cached to that file. A malformed file
/// or an unreachable address is logged once; the game then runs on the defaults its callers pass.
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

    /// <summary>Reads the cached file; a missing file means no values, a malformed one is logged.</summary>
    public void LoadFile()
    {
        if (!File.Exists(_path)) return;
        string text;
        try { text = File.ReadAllText(_path); }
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
    /// and the cached file, anything else is logged once and changes nothing.
    /// </summary>
    public async Task RefreshAsync(HttpClient? client = null)
    {
        string url = AppSettings.Get(UrlSetting, "");
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"remote config: the address \"{url}\" is not an http(s) address; using the cached values");
            return;
        }
        float timeout = Math.Max(0.1f, AppSettings.GetFloat(TimeoutSetting, 5f));
        bool own = client == null;
        client ??= new HttpClient();
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
            using var response = await client.GetAsync(uri, cts.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                Debug.LogWarning($"remote config: {url} answered {(int)response.StatusCode}; using the cached values");
                return;
            }
            string text = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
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
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException)
        {
            Debug.LogWarning($"remote config: {url} unreachable ({e.Message}); using the cached values");
        }
        finally
        {
            if (own) client.Dispose();
        }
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

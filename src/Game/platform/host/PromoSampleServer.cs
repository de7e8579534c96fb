using System.Net;
using System.Net.Sockets;
using System.Text;

/// <summary>
/// Serves the sample promotion set (content/promo-sample) on 127.0.0.1 and points the game at it: the remote
/// configuration switches every promotion feature on with the set's addresses and MD5s, the store's web host is
/// this server (a store link opens its stand-in page), and the app counts as installed two days ago.
/// </summary>
public sealed class PromoSampleServer : IDisposable
{
    public const string FolderName = "promo-sample";
    public const string ConfigTemplate = "promo-config.json";

    readonly HttpListener _listener = new();
    readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _stop = new();

    public string BaseUrl { get; }

    PromoSampleServer(string folder, int port)
    {
        // Only the set's own files are served, by bare name; nothing else on the disk is reachable.
        foreach (string f in Directory.GetFiles(folder))
            if (Path.GetFileName(f) != ConfigTemplate) _files["/" + Path.GetFileName(f)] = File.ReadAllBytes(f);
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Loop);
    }

    /// <summary>Starts the server and writes the configuration into the data folder; null when the set is missing.</summary>
    public static PromoSampleServer? Start(string dataFolder, string? contentFolder = null, int port = 0)
    {
        string folder = Path.Combine(contentFolder ?? Application.contentPath, FolderName);
        if (!File.Exists(Path.Combine(folder, ConfigTemplate)))
        {
            Debug.LogWarning("promo sample: no sample set in " + folder);
            return null;
        }
        var server = new PromoSampleServer(folder, port > 0 ? port : FreePort());
        string config = server.Config(File.ReadAllText(Path.Combine(folder, ConfigTemplate)));
        Directory.CreateDirectory(dataFolder);
        AtomicFile.WriteAllText(Path.Combine(dataFolder, RemoteConfig.FileName), config);
        AppSettings.Set(GameCenter.Util.GameCenterAndroidUtil.StoreWebHostSetting, server.BaseUrl);
        AppSettings.Set(AndroidClasses.FirstInstallTimeSetting,
            new DateTimeOffset(WallClock.utcNow).AddDays(-2).ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture));
        Debug.Log("promo sample: serving " + folder + " on " + server.BaseUrl);
        return server;
    }

    /// <summary>The template with "{base}" made this server's address and each "{md5:name}" that file's MD5.</summary>
    public string Config(string template)
    {
        var sb = new StringBuilder(template.Replace("{base}", BaseUrl, StringComparison.Ordinal));
        foreach (var (path, bytes) in _files)
            sb.Replace("{md5:" + path[1..] + "}", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)));
        return sb.ToString();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try { ctx = await _listener.GetContextAsync().WaitAsync(_stop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or InvalidOperationException) { return; }
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            string path = ctx.Request.Url?.AbsolutePath ?? "/";
            byte[] body;
            if (_files.TryGetValue(path, out var file))
            {
                res.ContentType = Path.GetExtension(path) switch { ".png" => "image/png", ".jpg" => "image/jpeg", ".mp4" => "video/mp4", _ => "application/octet-stream" };
                body = file;
            }
            else if (path == "/store/apps/details")
            {
                string id = WebUtility.HtmlEncode(ctx.Request.QueryString["id"] ?? "");
                res.ContentType = "text/html; charset=utf-8";
                body = Encoding.UTF8.GetBytes($"<!doctype html><title>{id}</title><h1>{id}</h1><p>The store page of a promoted game would open here.</p>");
            }
            else
            {
                res.StatusCode = 404;
                body = Encoding.UTF8.GetBytes("not in the sample set");
            }
            res.ContentLength64 = body.Length;
            await res.OutputStream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
            res.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException)
        {
            try { res.Abort(); } catch (ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
    }
}

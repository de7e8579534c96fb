/*
 * Runs a small HTTP service that receives feedback forms, prints them in readable form and replies
 * in JSON. Run parses the arguments, builds the server, calls Start and then blocks on RunAsync;
 * Start has to come first, because the loop can only wait on a listening listener. RunAsync takes
 * one request at a time through HandleAsync, which reads the body under a size limit, has Read
 * decode it into an Upload, prints Describe's report and sends the answer. Upload carries either
 * the decrypted parameters or a problem text, and that choice decides both the report and the
 * error code.
 */
using System.Globalization;
using System.Net;
using System.Text;

/// <summary>
/// A stand-in for the support service on 127.0.0.1, for testers: it takes feedback uploads on
/// "/help_upload/v1", undoes the form escaping, the URL escaping, Base64 and the cipher, prints what arrived
/// and answers as the service does. It listens on the loopback address only.
/// </summary>
public sealed class FeedbackServer : IDisposable
{
    public const int DefaultPort = 8765;
    /// <summary>Larger uploads are refused unread.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    public const string Usage = "usage: ParkourLaps feedback-server [--port N] [--count N] [--data-dir DIR] [--set Key=Value]";

    /// <summary>One upload as the service reads it.</summary>
    public sealed record Upload(IReadOnlyList<KeyValuePair<string, string>> fields, string? parameters, string? problem)
    {
        /// <summary>
        /// The comparison is case-sensitive and the first of several equal names wins. A missing
        /// name gives null, since the default pair has a null Value, while a field sent without a
        /// value gives "".
        /// </summary>
        public string? this[string name] => fields.FirstOrDefault(f => f.Key == name).Value;
    }

    readonly HttpListener _listener = new();
    readonly string _key;
    readonly TextWriter _output;
    /// <summary>
    /// Held for a whole write and flush, so that reports of several lines cannot mix.
    /// </summary>
    readonly object _outputLock = new();
    /// <summary>
    /// Advances only while a limit is set, and carries over from one RunAsync call to the next on
    /// the same server.
    /// </summary>
    int _count;

    public int port { get; }
    public string baseUrl => "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);

    /// <summary>Raised (on a pool thread) for every upload after it was printed.</summary>
    public event Action<Upload>? received;

    public FeedbackServer(int port, string cipherKey, TextWriter output)
    {
        // Must be set before the prefix is added, because baseUrl is built from it. Nothing
        // listens until Start.
        this.port = port;
        _key = cipherKey;
        _output = output;
        _listener.Prefixes.Add(baseUrl + "/");
    }

    public void Start() => _listener.Start();

    /// <summary>Answers uploads until <paramref name="stop"/> fires or <paramref name="maxUploads"/> (when above 0) arrived.</summary>
    public async Task RunAsync(int maxUploads, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            // GetContextAsync takes no token, so WaitAsync makes the wait cancellable. Stopping or
            // closing the listener ends the loop through the same catch. A request already being
            // handled is finished first.
            try { ctx = await _listener.GetContextAsync().WaitAsync(stop).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException) { return; }
            bool upload = await HandleAsync(ctx).ConfigureAwait(false);
            // Refused or broken-off requests do not count, but an upload that could not be
            // decrypted does. With a limit of 2, a 404 followed by two uploads ends the loop after
            // the second upload.
            if (upload && maxUploads > 0 && Interlocked.Increment(ref _count) >= maxUploads) return;
        }
    }

    /// <summary>
    /// True means an upload was read, printed and answered, even if its common code was unreadable;
    /// false means it was refused or the connection failed.
    /// </summary>
    async Task<bool> HandleAsync(HttpListenerContext ctx)
    {
        var req = ctx.Request;
        try
        {
            if (req.Url?.AbsolutePath != FeedbackSettings.UploadPath)
            {
                await AnswerAsync(ctx, 404, null).ConfigureAwait(false);
                return false;
            }
            if (req.HttpMethod != "POST")
            {
                await AnswerAsync(ctx, 405, null).ConfigureAwait(false);
                return false;
            }
            byte[]? body = await ReadBodyAsync(req.InputStream).ConfigureAwait(false);
            if (body is null)
            {
                Print("refused an upload larger than " + MaxBodyBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
                await AnswerAsync(ctx, 413, Answer("413", "upload too large")).ConfigureAwait(false);
                return false;
            }
            var upload = Read(Encoding.UTF8.GetString(body), _key);
            Print(Describe(upload, req.RemoteEndPoint?.ToString() ?? "?"));
            string logId = Interlocked.Increment(ref s_logIds).ToString(CultureInfo.InvariantCulture);
            // A decoding problem still gets status 200; the client learns of it from error_code,
            // where anything but "0" is a refusal.
            await AnswerAsync(ctx, 200, upload.problem is null ? Answer("0", "ok", logId) : Answer("1", upload.problem, logId)).ConfigureAwait(false);
            // Raised after the answer is sent, so a slow handler does not delay that client,
            // though it does hold up the next request.
            received?.Invoke(upload);
            return true;
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException)
        {
            Print("an upload broke off: " + e.Message);
            return false;
        }
    }

    static int s_logIds;

    static async Task<byte[]?> ReadBodyAsync(Stream input)
    {
        var ms = new MemoryStream();
        var buffer = new byte[8192];
        int n;
        while ((n = await input.ReadAsync(buffer).ConfigureAwait(false)) > 0)
        {
            // Counts bytes as they arrive instead of relying on a declared length. Exactly 65536
            // bytes pass; with 65000 held, a further 1000 makes 66000 and gives null.
            if (ms.Length + n > MaxBodyBytes) return null;
            ms.Write(buffer, 0, n);
        }
        return ms.ToArray();
    }

    static string Answer(string code, string message, string logId = "")
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(128);
        // Disposing the writer flushes it into the buffer, so the text may be read only after this
        // block.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("log_id", logId);
            w.WriteString("error_code", code);
            w.WriteString("error_msg", message);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static async Task AnswerAsync(HttpListenerContext ctx, int status, string? json)
    {
        ctx.Response.StatusCode = status;
        if (json is not null)
        {
            byte[] bytes = Encoding.UTF8.GetBytes(json);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            // The length is in bytes, not characters, and must be set with the status and type
            // before the body is written.
            ctx.Response.ContentLength64 = bytes.Length;
            await ctx.Response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        }
        ctx.Response.Close();
    }

    /// <summary>
    /// Reads a form body as the service does: fields split at "&amp;" and "=", each name and value un-escaped; the
    /// common code un-escaped once more, Base64-decoded and decrypted into the parameter string.
    /// </summary>
    public static Upload Read(string body, string key)
    {
        var fields = new List<KeyValuePair<string, string>>();
        // Splitting comes before un-escaping, so an escaped separator stays inside its value:
        // "content=a%26b&email=x" gives content "a&b" and email "x".
        foreach (string pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            fields.Add(new(WebUtility.UrlDecode(name), WebUtility.UrlDecode(value)));
        }
        string? code = fields.FirstOrDefault(f => f.Key == "common_code").Value;
        if (code is null) return new Upload(fields, null, "no common_code");
        // The code was escaped once by the client and again by the form. A Base64 "+" arrives as
        // "%252b", became "%2b" in the field pass and turns into "+" here; without this pass the
        // "%" would fail as Base64. A code sent unencrypted, or a key that is not 8 bytes, ends in
        // the catch below.
        try { return new Upload(fields, EncryptUtil.DesDecrypt(WebUtility.UrlDecode(code), key), null); }
        catch (Exception e) when (e is FormatException or System.Security.Cryptography.CryptographicException or ArgumentException)
        {
            return new Upload(fields, null, "the common code cannot be opened");
        }
    }

    static string Describe(Upload upload, string from)
    {
        var sb = new StringBuilder();
        sb.Append("feedback from ").Append(from).Append(" at ").Append(WallClock.now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        foreach (var (name, value) in upload.fields)
        {
            if (name == "common_code") continue;
            sb.Append("  ").Append(Printable(name)).Append(": ").Append(Printable(value));
            // The client counts its local time as if it were UTC, so formatting without conversion
            // shows the device's own clock: 86400 gives 1970-01-02 00:00:00. The upper bound keeps
            // AddSeconds within the year 9999.
            if (name == "request_time" && long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out long secs) && secs is > 0 and < 253402300799L)
                sb.Append("  (device clock ").Append(DateTime.UnixEpoch.AddSeconds(secs).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(')');
            sb.Append('\n');
        }
        if (upload.parameters is { } p)
        {
            sb.Append("  common_code:\n");
            foreach (string part in p.Split('&'))
            {
                int eq = part.IndexOf('=');
                sb.Append("    ").Append(Printable(eq < 0 ? part : part[..eq])).Append(" = ").Append(Printable(eq < 0 ? "" : part[(eq + 1)..])).Append('\n');
            }
        }
        else sb.Append("  common_code: ").Append(upload.problem).Append('\n');
        // Print adds the final line break itself.
        return sb.ToString().TrimEnd('\n');
    }

    /// <summary>What players typed reaches the terminal with its control characters spelled out, never obeyed.</summary>
    internal static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c == '\n') sb.Append("\\n");
            else if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c) || c is '\u2028' or '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    void Print(string text)
    {
        lock (_outputLock)
        {
            _output.WriteLine(text);
            _output.Flush();
        }
    }

    public void Dispose()
    {
        // Stopping a closed listener may throw; ignoring that lets Dispose be called twice.
        try { _listener.Stop(); } catch (ObjectDisposedException) { }
        _listener.Close();
    }

    /// <summary>The `feedback-server` command: settings are loaded; runs until Ctrl+C or the --count-th upload.</summary>
    public static int Run(string[] args, TextWriter output)
    {
        // A count of 0 means no limit. The arguments must arrive without --data-dir and --set,
        // which the switch below rejects with exit code 2.
        int port = DefaultPort, count = 0;
        for (int i = 0; i < args.Length; i++)
        {
            bool ok = args[i] switch
            {
                "--port" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536,
                "--count" => i + 1 < args.Length && int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count >= 0,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
        }
        using var server = new FeedbackServer(port, FeedbackSettings.CipherKey, output);
        try { server.Start(); }
        catch (HttpListenerException e)
        {
            Console.Error.WriteLine("ParkourLaps: cannot listen on " + server.baseUrl + ": " + e.Message);
            return 1;
        }
        output.WriteLine("feedback service on " + server.baseUrl + FeedbackSettings.UploadPath);
        output.WriteLine("send the game's feedback here with --set " + FeedbackSettings.TestHostSetting + "=" + server.baseUrl
            + " --set Settings:DevelopmentBuild=true (or " + FeedbackSettings.ReleaseHostSetting + " for a release build)");
        output.Flush();
        using var stop = new CancellationTokenSource();
        // Cancelling the key press keeps the process alive, so RunAsync can return and the server
        // is disposed.
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; stop.Cancel(); };
        Console.CancelKeyPress += onCancel;
        try { server.RunAsync(count, stop.Token).GetAwaiter().GetResult(); }
        finally { Console.CancelKeyPress -= onCancel; }
        return 0;
    }
}

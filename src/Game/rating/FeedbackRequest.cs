using System.Globalization;
using System.Text;

/// <summary>
/// The feedback form and its upload: builds the form in the service's field order, posts it, and logs what
/// came back. Nothing the player typed is ever written to the log.
/// </summary>
public static class FeedbackRequest
{
    public const string ScoreCaption = "用户评价星级:";
    public const string SuccessLog = "反馈成功";

    /// <summary>A larger answer than this is not a <see cref="FeedbackResult"/>; reading stops there.</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    /// <summary>The device's local wall clock (tests set a fixed one).</summary>
    internal static Func<DateTime> localNow = () => WallClock.now;

    static FeedbackRequest() => Runtime.ResetHooks += () => localNow = () => WallClock.now;

    static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>
    /// Whole seconds from 1970-01-01 00:00:00 to the local wall-clock time, read as if it were UTC: the service
    /// expects the device's offset in it. The fraction of a second is cut toward zero.
    /// </summary>
    public static long RequestTime(DateTime local) => (local.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond;

    /// <summary>The suggestion, a line feed and the star count.</summary>
    public static string Content(string suggestion, int score) =>
        (suggestion ?? "") + "\n" + ScoreCaption + score.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The form in the service's order. "email" is left out when empty; "contact_way" is always there. Throws
    /// when the client id cannot be read (nothing is sent then).
    /// </summary>
    public static WebForm BuildForm(string suggestion, string email, int score, int productId)
    {
        email ??= "";
        string commonCode = FeedbackParamUtil.Instance.GetCommonCode(productId);
        var form = new WebForm();
        form.AddField("feedback_id", 0);
        if (email.Length > 0) form.AddField("email", email);
        form.AddField("contact_way", email);
        form.AddField("content", Content(suggestion, score));
        form.AddField("common_code", commonCode);
        form.AddField("request_time", RequestTime(localNow()).ToString(CultureInfo.InvariantCulture));
        return form;
    }

    /// <summary>Posts <paramref name="form"/>, logs the outcome, then calls <paramref name="ended"/> whatever happened.</summary>
    public static IEnumerator C_Send(string url, WebForm form, Action? ended)
    {
        if (!FeedbackSettings.MaySendTo(url, Application.isDebugBuild))
        {
            Debug.LogWarning("feedback not sent: the support service's address must be https (" + Printable(url) + ")");
            ended?.Invoke();
            yield break;
        }
        var request = WebRequest.Post(url, form);
        request.timeout = FeedbackSettings.TimeoutSeconds;
        request.SendWebRequest();
        bool tooLarge = false;
        while (!request.isDone)
        {
            if ((long)request.downloadedBytes > MaxAnswerBytes)
            {
                tooLarge = true;
                request.Abort();
            }
            yield return null;
        }
        var (type, line) = tooLarge
            ? (LogType.Warning, TooLarge((long)request.downloadedBytes))
            : Describe(request.result, request.error, request.responseCode, request.downloadHandler.data);
        Log(type, line);
        request.Dispose();
        ended?.Invoke();
    }

    /// <summary>What a finished request means, as the log line it gets. An HTTP error status is an answer too.</summary>
    public static (LogType type, string line) Describe(WebRequest.Result result, string? error, long status, byte[] body)
    {
        if (result is not (WebRequest.Result.Success or WebRequest.Result.ProtocolError))
            return (LogType.Warning, "feedback not sent: " + Printable(error ?? "unknown error"));
        string http = "HTTP " + status.ToString(CultureInfo.InvariantCulture);
        if (body.Length == 0) return (LogType.Warning, "feedback: the service's answer is empty (" + http + ")");
        if (body.Length > MaxAnswerBytes) return (LogType.Warning, TooLarge(body.Length));
        FeedbackResult? answer;
        try { answer = JsonUtility.FromJson<FeedbackResult>(Encoding.UTF8.GetString(body)); }
        catch (ArgumentException) { answer = null; }
        if (answer is null) return (LogType.Warning, "feedback: the service's answer is not a JSON object (" + http + ")");
        if (answer.IsSuccess) return (LogType.Log, SuccessLog);
        return (LogType.Warning, "feedback refused: " + Printable(answer.error_msg ?? "(no message)")
            + " (error_code " + Printable(answer.error_code ?? "none") + ", " + http + ")");
    }

    static string TooLarge(long bytes) => "feedback: the service's answer is too large (" + bytes.ToString(CultureInfo.InvariantCulture) + " bytes or more)";

    /// <summary>Text from the network goes to the log on one line and at a bounded length.</summary>
    internal static string Printable(string text)
    {
        const int max = 200;
        var sb = new StringBuilder(Math.Min(text.Length, max) + 1);
        foreach (char c in text)
        {
            if (sb.Length >= max) { sb.Append('…'); break; }
            sb.Append(char.IsControl(c) ? ' ' : c);
        }
        return sb.ToString();
    }

    static void Log(LogType type, string line)
    {
        if (type == LogType.Log) Debug.Log(line);
        else Debug.LogWarning(line);
    }
}

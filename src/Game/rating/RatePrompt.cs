/// <summary>
/// Decides when the game asks for a rating: on the winning panel, once the player has won enough races
/// (three by default), at most once per app version, never while a race or an ad is on screen. The
/// "Rating:Enabled" setting turns it off, and a computer player (autoplay) is never asked.
/// </summary>
public class RatePrompt : MonoBehaviour
{
    public const string EnabledSetting = "Rating:Enabled";
    public const string AskAfterWinsSetting = "Rating:AskAfterWins";
    /// <summary>Stored setting: the app version the player was last asked in.</summary>
    public const string AskedVersionKey = "rate_asked_version";
    public const int DefaultAskAfterWins = 3;

    /// <summary>Seconds the winning panel shows alone before the rate panel comes up.</summary>
    public float _delay = 1.2f;

    // Run-time state.
    bool _pending;

    protected override void OnEnable() => UIManager.gameOverShown += OnGameOver;

    protected override void OnDisable() => UIManager.gameOverShown -= OnGameOver;

    /// <summary>True when a finished race should lead to the rate panel.</summary>
    public static bool ShouldAsk(bool isWin, int winCount, int askAfterWins, string askedVersion, string version, bool enabled, bool autoplay) =>
        enabled && !autoplay && isWin && winCount >= Math.Max(1, askAfterWins) && askedVersion != version;

    void OnGameOver(bool isWin)
    {
        if (_pending || PlayerInfoManager.Instance is not { } store) return;
        bool ask = ShouldAsk(isWin, store._curPlayerInfo._winCount,
            AppSettings.GetInt(AskAfterWinsSetting, DefaultAskAfterWins),
            PlayerPrefs.GetString(AskedVersionKey, ""), Application.version,
            AppSettings.GetBool(EnabledSetting, true), LaunchOptions.autoplay);
        if (!ask) return;
        _pending = true;
        StartCoroutine(C_Ask());
    }

    IEnumerator C_Ask()
    {
        yield return new WaitForSeconds(_delay);
        // A full-screen ad after the race goes first; the panel waits for it to close.
        while (AdNetwork.showing is not null) yield return null;
        _pending = false;
        if (IsRacing() || RatePanelController.IsShowing) yield break;
        PlayerPrefs.SetString(AskedVersionKey, Application.version);
        RatePanelController.ShowPanel();
    }

    /// <summary>A race is loading or running (the player tapped on before the panel came up).</summary>
    static bool IsRacing()
    {
        var ui = UIManager.Instance;
        if (ui is null) return false;
        return (ui._loadPanel && ui._loadPanel.activeSelf) || (ui._playingPanel && ui._playingPanel.activeSelf);
    }
}

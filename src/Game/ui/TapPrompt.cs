/// <summary>
/// "TAP!" over the race while the player's runner stands stopped at a wall that a tap would climb. It is
/// shown the first few times that happens in a launch; by then the player has learnt the move.
/// </summary>
public class TapPrompt : MonoBehaviour
{
    /// <summary>How many stops at a wall get the prompt.</summary>
    public int _showTimes = 3;
    public GameObject _prompt;
    /// <summary>The line at the bottom that says how to jump: there for the countdown and the race's first seconds.</summary>
    public GameObject? _hint;
    public float _hintSeconds = 8f;

    float _raceTime;

    int _shown;
    bool _stopped, _showing;

    /// <summary>Stops at a wall that have shown the prompt so far.</summary>
    public int shownCount => _shown;

    /// <summary>Stopped at a wall it must climb: standing against it, not already jumping up it.</summary>
    public static bool StoppedAtWall(PlayerManager runner) =>
        runner.GetPlayerState == PlayerState.OnWall && runner.GetPlayerActionState != PlayerActionState.WallJump
        && MathF.Abs(runner._controller._rigbody.velocity.X) < 0.5f;

    protected override void OnEnable()
    {
        // The panel comes up for a countdown: the hint is there from its first frame.
        _raceTime = 0f;
        if (_hint is not null && _hint && !_hint.activeSelf) _hint.SetActive(true);
    }

    protected override void Update()
    {
        var map = MapManager.Instance;
        PlayerManager? runner = map is not null && map && map.isCanMove ? map._curPlayer : null;
        bool stopped = runner is not null && runner && StoppedAtWall(runner);
        if (stopped && !_stopped)
        {
            _showing = _shown < _showTimes;
            if (_showing) _shown++;
        }
        if (!stopped) _showing = false;
        _stopped = stopped;
        if (_prompt && _prompt.activeSelf != _showing) _prompt.SetActive(_showing);

        // Once the race has run a while the line only covers the course, so it goes until the next countdown.
        bool live = map is not null && map;
        bool countdown = live && map!.IsLoading;
        bool running = live && map!.isCanMove;
        if (countdown) _raceTime = 0f;
        else if (running) _raceTime += Time.deltaTime;
        // Not over the victory glide either: by then the race is over.
        bool hint = countdown || (running && _raceTime < _hintSeconds);
        if (_hint is not null && _hint && _hint.activeSelf != hint) _hint.SetActive(hint);
    }
}

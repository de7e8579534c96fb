namespace Game.Tests.Race;

/// <summary>
/// Obstacle models move when the computer runners use them in real races on the shipped levels: a spring squashes
/// as it launches, handles and lever bars ride with their runner, ropes swing wider while climbed, a blanket sags
/// under its walker, mud bubbles.
/// </summary>
public class ObstacleMotionTests : IDisposable
{
    HeadlessRace? _race;

    public void Dispose() => _race?.Dispose();

    static PlayerActionState StateOf(string kind) => kind switch
    {
        "spring" => PlayerActionState.ItemJump,
        "zipLine" => PlayerActionState.ZipLine,
        "lever" => PlayerActionState.Lever,
        "rope" => PlayerActionState.Rope,
        "blanket" => PlayerActionState.Blanket,
        "mud" => PlayerActionState.Muddy,
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Whether the model answers runner <paramref name="lane"/>, which has used it for <paramref name="seconds"/>.</summary>
    static bool Answers(string kind, ObstacleMotion motion, int lane, PlayerManager runner, float seconds) => kind switch
    {
        // Within the first frames of the launch the coil is squashed (or already bouncing back past its rest).
        "spring" => seconds <= 0.05f && ((SpringMotion)motion).Squash(lane) < -0.15f,
        "zipLine" or "lever" => seconds > 0.1f &&
            MathF.Abs(((RideMotion)motion).CarriageX(lane) - motion.transform.InverseTransformPoint(runner.transform.position).X) < 0.4f,
        "rope" => seconds > 0.6f && ((RopeMotion)motion).Amplitude(lane) > ((RopeMotion)motion).calm + 1f,
        "blanket" => seconds > 0.3f && ((BlanketMotion)motion).Dip(lane) < -0.06f,
        "mud" => seconds > 0.3f && ((MudMotion)motion).bubbles.Any(b => b.localScale.X > 0.08f),
        _ => false,
    };

    [Theory]
    [InlineData(2, "spring")]
    [InlineData(3, "mud")]
    [InlineData(4, "blanket")]
    [InlineData(5, "zipLine")]
    [InlineData(6, "rope")]
    [InlineData(8, "lever")]
    public void The_model_moves_while_a_runner_uses_it(int level, string kind)
    {
        var state = StateOf(kind);
        int uses = 0, answered = 0;
        // A few races, in case the runners of one skip the obstacle.
        for (int seed = 4; seed < 8 && answered == 0; seed++)
        {
            _race?.Dispose();
            _race = new HeadlessRace(level, seed);
            var runners = _race.map._player;
            var since = new float[runners.Count];
            while (_race.raceSeconds < 120f && !_race.finished && answered < 3)
            {
                _race.Step();
                if (!_race.racing) continue;
                for (int i = 0; i < runners.Count; i++)
                {
                    var anim = runners[i]._playerAnim;
                    var item = anim._curTriggerItem;
                    if (item is null || item.gameObject.name != kind || anim._playerActionState != state) { since[i] = -1f; continue; }
                    since[i] = since[i] < 0f ? 0f : since[i] + RaceSimulator.FrameSeconds;
                    if (since[i] == 0f) uses++;
                    var motion = item.GetComponentInChildren<ObstacleMotion>()!;
                    if (Answers(kind, motion, i, runners[i], since[i])) { answered++; since[i] = float.MinValue; }
                }
            }
        }
        Assert.True(uses > 0, $"nobody used a {kind} on level {level}");
        Assert.True(answered > 0, $"the {kind} did not move in {uses} uses");
    }

    [Fact]
    public void A_handle_slides_back_to_the_start_of_its_ride_once_let_go()
    {
        _race = new HeadlessRace(level: 5, seed: 4);
        var runners = _race.map._player;
        RideMotion? ridden = null;
        int lane = -1;
        while (_race.raceSeconds < 90f && ridden is null)
        {
            _race.Step();
            for (int i = 0; i < runners.Count && ridden is null; i++)
                if (runners[i]._playerAnim._playerActionState == PlayerActionState.ZipLine && runners[i]._playerAnim._curTriggerItem is { } item)
                {
                    var m = item.GetComponentInChildren<RideMotion>()!;
                    if (MathF.Abs(m.CarriageX(i) - m.restX) > 2f) { ridden = m; lane = i; }
                }
        }
        Assert.NotNull(ridden);
        // Long after the ride (and before anyone comes round again) the handle is parked where rides begin.
        bool parked = false;
        for (int f = 0; f < 60 * 20 && !parked; f++)
        {
            _race.Step();
            parked = runners[lane]._playerAnim._playerActionState != PlayerActionState.ZipLine && ridden!.CarriageX(lane) == ridden.restX;
        }
        Assert.True(parked);
    }
}

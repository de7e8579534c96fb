namespace Game.Tests.Race;

/// <summary>
/// A zip line or lever carries its rider only while the rider's hands are under the cable: its volume reaches half a
/// body past the cable's end, and a rider carried to the volume's edge hung level over thin air for a few frames.
/// </summary>
public class RideEndTests : IDisposable
{
    RunnerRig? _rig;
    HeadlessRace? _race;

    public void Dispose()
    {
        _rig?.Dispose();
        _race?.Dispose();
    }

    const float CableStart = -5f, CableEnd = 5f;

    static bool Rides(PlayerAnim a, out TriggerItem item)
    {
        item = a._curTriggerItem!;
        return item is not null &&
               ((a._playerActionState == PlayerActionState.ZipLine && item.isZipLine) ||
                (a._playerActionState == PlayerActionState.Lever && item.isLever));
    }

    /// <summary>How far past the ride's far end the rider's centre is (negative while under the cable).</summary>
    static float PastFarEnd(TriggerItem item, float x)
    {
        var b = item.GetComponent<BoxCollider>()!.bounds;
        return item.transform.right.X > 0f ? x - b.max.X : b.min.X - x;
    }

    [Theory]
    [InlineData("zipLine", 1f)]
    [InlineData("zipLine", -1f)]
    [InlineData("lever", 1f)]
    [InlineData("lever", -1f)]
    public void A_rider_is_let_go_where_the_cable_ends_and_falls_from_there(string kind, float dir)
    {
        // Hanging under the start of the cable, a little above the volume's bottom edge less half a body.
        float startX = dir > 0f ? CableStart + 1f : CableEnd - 1f;
        _rig = new RunnerRig(new Vector3(startX, 4.2f, 0), facing: dir, gravity: true);
        _rig.StartRace();
        var volume = RunnerRig.Volume<TriggerItem>(CableStart, 5f, CableEnd, 5.6f, i =>
        {
            i.isZipLine = kind == "zipLine";
            i.isLever = kind == "lever";
            i._zipLineSpeed = i._leverSpeed = 9f;
            i._itemDir = new Vector3(dir, 0, 0);
        });
        // As the level builder lays a ride out: it runs along the volume's right direction.
        if (dir < 0f) volume.transform.rotation = Rotation.Euler(0f, 0f, 180f);
        _rig.Set(PlayerState.OnAir, PlayerActionState.AirDown);
        _rig.body.velocity = new Vector3(0, -1, 0);

        bool carried = false, passedEnd = false;
        float highestPastEnd = float.MinValue;
        for (int frame = 0; frame < 120; frame++)
        {
            Runtime.Step(1f / 60f);
            float x = _rig.runner.transform.position.X;
            float past = dir > 0f ? x - CableEnd : CableStart - x;
            if (past < 0f && Rides(_rig.anim, out _) && _rig.body.velocity.Y == 0f) carried = true;
            if (past > 0f)
            {
                passedEnd = true;
                highestPastEnd = MathF.Max(highestPastEnd, _rig.body.velocity.Y);
            }
        }

        Assert.True(carried, $"the {kind} never carried the runner");
        Assert.True(passedEnd, $"the runner never reached the end of the {kind}");
        Assert.True(highestPastEnd < 0f, $"past the end of the {kind} the runner still moved up or level (vertical speed {highestPastEnd:0.00})");
    }

    [Theory]
    [InlineData(5, "zipLine")]
    [InlineData(8, "lever")]
    public void Riders_in_real_races_fall_once_their_hands_pass_the_end_of_the_cable(int level, string kind)
    {
        int rides = 0, pastEnd = 0;
        var failures = new List<string>();
        for (int seed = 1; seed <= 6 && rides < 4; seed++)
        {
            _race?.Dispose();
            _race = new HeadlessRace(level, seed);
            var runners = _race.map._player;
            var last = new bool[runners.Count];
            while (!_race.finished && _race.raceSeconds < 150f)
            {
                _race.Step();
                if (!_race.racing) continue;
                for (int i = 0; i < runners.Count; i++)
                {
                    var a = runners[i]._playerAnim;
                    bool riding = Rides(a, out var item) && item.gameObject.name == kind;
                    if (riding && !last[i]) rides++;
                    last[i] = riding;
                    if (!riding || PastFarEnd(item, runners[i].transform.position.X) <= 0f) continue;
                    pastEnd++;
                    float vy = runners[i].GetComponent<Rigidbody>()!.velocity.Y;
                    if (vy >= 0f) failures.Add($"seed {seed} runner {i} at x {runners[i].transform.position.X:0.00}: vertical speed {vy:0.00}");
                }
            }
        }
        Assert.True(rides > 0, $"nobody rode a {kind} on level {level}");
        Assert.True(pastEnd > 0, $"no {kind} rider was seen past its end");
        Assert.True(failures.Count == 0, $"{failures.Count} frames held past the end of a {kind}:\n" + string.Join("\n", failures.Take(10)));
    }
}

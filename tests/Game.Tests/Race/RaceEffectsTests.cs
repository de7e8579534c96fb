/*
 * Checks the particle pool alone, then the effects that feed on it in seeded races. The pool tests
 * emit and tick by hand and count live particles and drawn shapes. The race tests compare the
 * runners' states before and after a step with the particle count, the camera kick and the
 * confetti flag. Drawn shapes sit in a static set, so the runtime is reset around each test to
 * start the counts from zero.
 */
namespace Game.Tests.Race;

/// <summary>The race's effects in real headless races, and the particle pool under them.</summary>
public class RaceEffectsTests : IDisposable
{
    HeadlessRace? _race;

    public RaceEffectsTests() => Runtime.Reset();
    /// <summary>
    /// The race is released before the runtime it ran on is reset.
    /// </summary>
    public void Dispose() { _race?.Dispose(); Runtime.Reset(); }

    [Fact]
    public void The_particle_pool_allocates_nothing_after_warm_up_and_never_outgrows_itself()
    {
        var pool = new ParticlePool(new GameObject("fx").transform, "p", 64, ShapeKind.Box);
        var shapes = ShapeRenderer.live;
        void Frame(int i)
        {
            // Lifetimes are 0.5, 0.8 and 1.1 seconds, or about 30, 48 and 66 frames. Three
            // emissions a frame would therefore keep some 144 particles alive, more than twice the
            // 64 asked for, so the pool is held at its limit.
            for (int k = 0; k < 3; k++)
                pool.Emit(new Vector3(i * 0.1f, 0f, k), new Vector3(1f, 2f, 0f), 0.2f, 0.5f + k * 0.3f, Color.white, gravity: 9f, drag: 1f, spin: k * 100f, grow: k);
            pool.Tick(1f / 60f);
        }
        // The warm-up fills the pool and runs each code path once, so that one-time allocations
        // fall outside the measured frames.
        for (int i = 0; i < 300; i++) Frame(i);
        // The counter covers this thread alone, so tests running on other threads do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Full but not over: emissions beyond the capacity must not add particles, and each live
        // particle has exactly one drawn shape.
        Assert.Equal(pool.Capacity, pool.Alive);
        Assert.Equal(pool.Alive, shapes.Count);
        // Once nothing is emitted every particle dies away and its shape leaves the drawn set.
        for (int i = 0; i < 200; i++) pool.Tick(1f / 60f);
        Assert.Equal(0, pool.Alive);
        Assert.Empty(ShapeRenderer.live);
    }

    [Fact]
    public void A_dust_puff_is_a_flat_blob_that_spreads_and_thins_into_the_floor_colour_instead_of_a_shrinking_ball()
    {
        var pool = new ParticlePool(new GameObject("fx").transform, "p", 4, ShapeKind.Sphere);
        Color dust = new(0.9f, 0.9f, 0.85f), floor = new(0.2f, 0.7f, 0.1f);
        // A life of 0.5 seconds is 30 frames at 60 a second. The loop below runs 29 of them with
        // the puff still alive, and the single tick after it ends the life.
        pool.EmitSoft(Vector3.Zero, new Vector3(1f, 0.5f, 0f), 0.4f, 0.5f, dust, floor, drag: 4f);
        var shape = Assert.Single(ShapeRenderer.live);
        var t = shape.transform;
        // The starting values are the largest possible, so the first comparison cannot fail.
        float lastHeight = float.MaxValue, lastFloorDistance = float.MaxValue, widest = 0f;
        for (int frame = 0; frame < 29; frame++)
        {
            pool.Tick(1f / 60f);
            var scale = t.localScale;
            // Always flatter than round; it may billow up at first, then it only settles.
            Assert.True(scale.Y < scale.X * 0.6f, $"frame {frame}: {scale} is not flat");
            if (frame > 8) Assert.True(scale.Y < lastHeight, $"frame {frame}: height {scale.Y} grew from {lastHeight}");
            // Sums the distance over the three channels; between these two colours it is 0.7 + 0.2
            // + 0.75 = 1.65 at the start.
            float toFloor = MathF.Abs(shape.color.r - floor.r) + MathF.Abs(shape.color.g - floor.g) + MathF.Abs(shape.color.b - floor.b);
            // The small margin absorbs float rounding when the colour barely changes between
            // frames.
            Assert.True(toFloor <= lastFloorDistance + 1e-6f, $"frame {frame}: the colour went back towards the dust");
            lastHeight = scale.Y;
            lastFloorDistance = toFloor;
            widest = MathF.Max(widest, scale.X);
        }
        // Near the end it is wider than it started, a sliver of its height, and nearly the floor's colour.
        Assert.True(widest > 0.4f, $"never spread past its start size ({widest})");
        Assert.True(lastHeight < 0.02f, $"still {lastHeight} tall at the end of its life");
        Assert.True(lastFloorDistance < 0.05f, $"colour {shape.color} is not the floor's at the end");
        pool.Tick(1f / 60f);
        Assert.Equal(0, pool.Alive);
        Assert.Empty(ShapeRenderer.live);
    }

    (long allocated, int allocatingFrames, int frames, int peak) MeasureRace(bool effects)
    {
        _race?.Dispose();
        _race = new HeadlessRace(level: 10, seed: 3, effects: effects);
        while (!_race.racing) _race.Step();
        // These frames are raced but not measured, so that start-up allocations are over before
        // counting begins.
        for (int i = 0; i < 600; i++) _race.Step();
        long start = GC.GetAllocatedBytesForCurrentThread(), before = start;
        int frames = 0, peak = 0, allocating = 0;
        for (; frames < 1500 && _race.racing; frames++)
        {
            // Steps the runtime directly instead of through the race wrapper, so that the
            // wrapper's own work is not measured.
            Runtime.Step(RaceSimulator.FrameSeconds);
            // Without effects the object is null and the peak stays 0.
            peak = Math.Max(peak, _race.scene.effects?.ParticlesAlive ?? 0);
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (now != before) allocating++;
            // Moving the mark each frame makes allocating count frames, not bytes; the total is
            // still the last mark minus the first.
            before = now;
        }
        return (before - start, allocating, frames, peak);
    }

    [Fact]
    public void The_effects_add_no_allocation_to_a_racing_frame()
    {
        // The level with every obstacle kind: dust, trails, sparks, splashes and every obstacle motion get their turn.
        // The same seeded race with and without them, so only what the effects allocate can differ.
        var plain = MeasureRace(effects: false);
        var dressed = MeasureRace(effects: true);
        Assert.True(dressed.frames > 600, $"only {dressed.frames} racing frames");
        // Equal frame counts show that the effects did not change the course of the race, which is
        // what makes the two measurements comparable.
        Assert.Equal(plain.frames, dressed.frames);
        Assert.True(dressed.peak > 10, $"at most {dressed.peak} particles: the effects hardly ran");
        // Run among other tests, a frame now and then allocates once whatever the effects do (see the race allocation
        // tests); effects that allocate per particle, per event or per frame show on many frames.
        Assert.True(dressed.allocatingFrames <= plain.allocatingFrames + 2,
            $"{dressed.allocatingFrames} allocating frames with the effects ({dressed.allocated} B), {plain.allocatingFrames} without ({plain.allocated} B)");
    }

    [Fact]
    public void Landings_throw_dust_and_a_spring_launch_kicks_the_camera()
    {
        _race = new HeadlessRace(level: 2, seed: 4, effects: true);
        var fx = _race.scene.effects!;
        var runners = _race.map._player;
        var lastState = new PlayerState[runners.Count];
        int landings = 0, dusty = 0, launches = 0, kicked = 0;
        while (_race.raceSeconds < 80f && !_race.finished)
        {
            // ToArray takes the snapshot now; a lazy query would read the states after the steps.
            // The third item is the vertical velocity.
            var before = runners.Select(r => (r._playerAnim._playerState, r._playerAnim._playerActionState, r.GetComponent<Rigidbody>()!.velocity.Y)).ToArray();
            int alive = fx.ParticlesAlive;
            // Two steps are taken per sample, which leaves room for an effect that appears one
            // step after the change of state.
            _race.Step();
            _race.Step();
            for (int i = 0; i < runners.Count; i++)
            {
                var now = runners[i]._playerAnim;
                // Only landings falling faster than 4 count. The speed comes from the snapshot
                // because touching down has already changed it.
                if (before[i]._playerState == PlayerState.OnAir && now._playerState == PlayerState.OnGround && before[i].Item3 < -4f)
                {
                    landings++;
                    // The count is a net figure for the whole scene, so other particles dying in
                    // the same two steps can hide a puff. That is why the check below asks for
                    // nine landings in ten and not all.
                    if (fx.ParticlesAlive > alive) dusty++;
                }
                // Only runner 0, the player's, is expected to kick the camera, and isSpring leaves
                // out other items that use the same jump state.
                if (i == 0 && before[i]._playerActionState != PlayerActionState.ItemJump && now._playerActionState == PlayerActionState.ItemJump &&
                    now._curTriggerItem is { isSpring: true })
                {
                    launches++;
                    if (fx.Kicking) kicked++;
                }
            }
        }
        Assert.True(landings > 5, $"{landings} landings");
        Assert.True(dusty >= landings * 0.9, $"dust on {dusty} of {landings} landings");
        Assert.True(launches > 0, "the player's runner never took a spring");
        Assert.Equal(launches, kicked);
    }

    [Fact]
    public void A_runner_out_goes_up_in_smoke_and_the_players_win_rains_confetti_then_stops()
    {
        // The first seed whose race the player's runner wins, on the first level.
        for (int seed = 1; seed <= 12; seed++)
        {
            _race?.Dispose();
            _race = new HeadlessRace(level: 0, seed: seed, effects: true);
            var map = _race.map;
            var fx = _race.scene.effects!;
            int outs = 0, smoky = 0;
            // The count is read inside the event, so the smoke has to be out by the time this
            // handler runs; a burst emitted a frame later would not be counted.
            map.runnerEliminated += _ => { outs++; if (fx.ParticlesAlive >= 16) smoky++; };
            PlayerManager? winner = null;
            map.raceFinished += w => winner = w;
            _race.RunToEnd();
            Assert.True(outs >= 1);
            Assert.Equal(outs, smoky);
            // When another runner wins there must be no confetti, and the next seed is tried.
            if (!ReferenceEquals(winner, map._curPlayer)) { Assert.False(fx.ShowingConfetti); continue; }

            Assert.True(fx.ShowingConfetti);
            int peak = 0;
            for (int f = 0; f < 60; f++) { _race.Step(); peak = Math.Max(peak, fx.ParticlesAlive); }
            Assert.True(peak > 40, $"{peak} bits of confetti");
            // Runs past the shower's length by four seconds, so that the last bits have time to
            // die and the count below can reach 0.
            for (int f = 0; f < 60 * (RaceEffects.ConfettiSeconds + 4f); f++) _race.Step();
            Assert.False(fx.ShowingConfetti);
            Assert.Equal(0, fx.ParticlesAlive);
            return;
        }
        // Reached only when all twelve seeds were lost, since the first win returns above. The
        // confetti checks can therefore not be skipped silently.
        Assert.Fail("the player's runner won none of the races tried");
    }
}

namespace Desktop.Rendering;

/// <summary>
/// Which of two shadow maps a frame draws into and which its lit pass reads. A software GL stalls the first draw
/// that samples a depth map until the map drawn in the same frame is finished (about a tenth of a frame here), so
/// the lit pass reads the map drawn the frame before, whose moving casters were drawn where they would be now
/// (<see cref="CasterMotion"/>). After a cut (first frame, another camera, a jump of the view or a turn of the
/// sun) that map shows the wrong place, and the frame reads its own map instead.
/// </summary>
public sealed class ShadowMapPair
{
    /// <summary>How far the centre of the map may move between frames before the older map counts as stale.</summary>
    public const float MaxShift = 2.4f;

    readonly record struct Drawn(int frame, object camera, Vector3 centre, Vector3 sun);

    readonly Drawn?[] _drawn = new Drawn?[2];
    int _latest = -1;

    /// <summary>The map this frame's shadow pass draws into.</summary>
    public int Write { get; private set; }

    /// <summary>The map this frame's lit pass reads.</summary>
    public int Read { get; private set; }

    /// <summary>
    /// True when the lit pass reads last frame's map, so this frame's map is for the next frame and its moving
    /// casters belong one frame ahead; false when this frame reads its own map.
    /// </summary>
    public bool Ahead => Read != Write;

    /// <summary>Picks the maps for a shadow pass of <paramref name="camera"/> in <paramref name="frame"/>.</summary>
    public void Begin(int frame, object camera, Vector3 centre, Vector3 sun)
    {
        Write = _latest < 0 ? 0 : _latest ^ 1;
        Read = Write;
        if (_latest >= 0 && _drawn[_latest] is { } last && last.frame == frame - 1 && ReferenceEquals(last.camera, camera) &&
            Vector3.Distance(last.centre, centre) <= MaxShift && Vector3.Dot(last.sun, sun) >= 0.9999f)
            Read = _latest;
        _drawn[Write] = new Drawn(frame, camera, centre, sun);
        _latest = Write;
    }
}

/// <summary>
/// Where moving shapes will be a frame from now, from their last two positions: a shadow map drawn this frame and
/// read the next puts its casters there, so shadows keep under the runners' feet. A step longer than
/// <see cref="MaxStep"/> is a cut (a respawn, a teleport) and is not carried on.
/// </summary>
public sealed class CasterMotion
{
    /// <summary>Longest step per frame taken as motion, world units.</summary>
    public const float MaxStep = 1f;

    readonly record struct Seen(Vector3 position, Vector3 step, int frame);

    // Room for every caster a race can show at once (runners' parts, obstacles, pooled particles): a burst of
    // particles would otherwise grow the table mid-race.
    readonly Dictionary<object, Seen> _seen = new(1024, ReferenceEqualityComparer.Instance);
    readonly List<object> _gone = new(1024);

    public int Tracked => _seen.Count;

    /// <summary>
    /// Records where <paramref name="shape"/> is in <paramref name="frame"/> and returns where it will be a frame
    /// later. Asking again in the same frame gives the same answer.
    /// </summary>
    public Vector3 Ahead(object shape, Vector3 position, int frame)
    {
        var step = Vector3.Zero;
        if (_seen.TryGetValue(shape, out var seen))
        {
            if (seen.frame == frame) return seen.position + seen.step;
            var moved = position - seen.position;
            if (seen.frame == frame - 1 && moved.LengthSquared() <= MaxStep * MaxStep) step = moved;
        }
        _seen[shape] = new Seen(position, step, frame);
        return position + step;
    }

    /// <summary>Drops shapes not seen for more than <paramref name="frames"/> frames (gone, hidden or off the map).</summary>
    public void Forget(int frame, int frames)
    {
        _gone.Clear();
        foreach (var (shape, seen) in _seen)
            if (frame - seen.frame > frames) _gone.Add(shape);
        foreach (var shape in _gone) _seen.Remove(shape);
        _gone.Clear();
    }
}

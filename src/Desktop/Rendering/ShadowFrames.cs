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

/// <summary>
/// Where the depth map of the static casters lies. It shares the texel grid and the depth range of the map drawn every
/// frame but is <see cref="StaticSize"/> texels wide, and is only redrawn when the frame's window leaves it, the sun
/// turns, the static world is rebuilt, or the view has moved so far along the sun that the shared depth range no
/// longer suits it. In between, each frame copies its window out of it and draws only the moving casters on top.
/// Positions are in texels along the sun's right and up axes.
/// </summary>
public sealed class StaticShadowWindow(int mapSize, int staticSize)
{
    /// <summary>How far (world units along the sun) the view may drift from the depth range the static map was drawn with.</summary>
    public const float DepthSlack = 20f;

    bool _placed;
    int _x, _y, _generation;
    float _depth;
    Vector3 _sun;

    public int MapSize { get; } = mapSize;
    public int StaticSize { get; } = staticSize;

    /// <summary>Whether the static map is wide enough to be worth keeping (else every frame draws its casters itself).</summary>
    public bool Enabled => StaticSize > MapSize;

    /// <summary>Centre of the static map, texels.</summary>
    public (int x, int y) Centre => (_x, _y);

    /// <summary>Position along the sun of the middle of the depth range both maps use, world units.</summary>
    public float DepthPlane => _depth;

    /// <summary>How far the frame's window may stray from the static map's centre and still lie inside it, texels.</summary>
    public int Margin => (StaticSize - MapSize) / 2;

    /// <summary>Forgets the placement: the next <see cref="Fit"/> redraws.</summary>
    public void Invalidate() => _placed = false;

    /// <summary>
    /// For a frame window centred on texel (<paramref name="x"/>, <paramref name="y"/>) whose view would centre the depth
    /// range on <paramref name="depth"/>: keeps the static map when it still serves, else re-places it on that window.
    /// Returns true when the static map must be redrawn; either way the frame then uses <see cref="DepthPlane"/>.
    /// </summary>
    public bool Fit(int x, int y, float depth, Vector3 sun, int generation)
    {
        if (_placed && generation == _generation && Vector3.Dot(sun, _sun) >= 0.9999f &&
            Math.Abs(x - _x) <= Margin && Math.Abs(y - _y) <= Margin && MathF.Abs(depth - _depth) <= DepthSlack)
            return false;
        _placed = true;
        _x = x; _y = y; _depth = depth; _sun = sun; _generation = generation;
        return true;
    }

    /// <summary>Lower corner, in the static map's texels, of the frame window centred on (<paramref name="x"/>, <paramref name="y"/>).</summary>
    public (int x, int y) Corner(int x, int y) => (x - _x + Margin, y - _y + Margin);
}

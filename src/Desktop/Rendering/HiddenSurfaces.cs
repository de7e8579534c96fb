namespace Desktop.Rendering;

/// <summary>
/// Finds the triangles of merged shapes that lie inside a merged box (a deck's top under its tiled cap, the ends of
/// slabs and caps that overlap at a joint, the buried half of a hill): nothing outside the boxes can see them, yet
/// drawn before the box around them each of their pixels is shaded and then shaded again. Leaving them out of the
/// merged meshes saves that work.
/// </summary>
public sealed class HiddenSurfaces
{
    /// <summary>How near a triangle's corner may lie outside a box and still count as inside it (world units).</summary>
    public const float Tolerance = 1e-3f;

    /// <summary>A box that hides what lies inside it: centre, unit axes and half sizes.</summary>
    readonly record struct Solid(ShapeRenderer shape, Vector3 centre, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, bool caster)
    {
        /// <summary>Whether <paramref name="p"/> lies inside, grown (or, negative, shrunk) by <paramref name="margin"/> on every side.</summary>
        public bool Holds(Vector3 p, float margin)
        {
            var d = p - centre;
            return MathF.Abs(Vector3.Dot(d, ax)) <= half.X + margin && MathF.Abs(Vector3.Dot(d, ay)) <= half.Y + margin &&
                   MathF.Abs(Vector3.Dot(d, az)) <= half.Z + margin;
        }
    }

    /// <summary>Grid cells in x and z a box is filed under; boxes over more than <see cref="MaxCellsPerBox"/> cells are tried for every triangle.</summary>
    const float Cell = 4f;
    const int MaxCellsPerBox = 64;

    readonly List<Solid> _solids = new();
    readonly Dictionary<(int, int), List<int>> _cells = new();
    readonly List<int> _wide = new();
    readonly Stack<List<int>> _spare = new();

    /// <summary>Files every box among <paramref name="shapes"/> (with their world matrices) as something that hides what it holds.</summary>
    public void Build(IReadOnlyList<(ShapeRenderer shape, Matrix4x4 world)> shapes)
    {
        Clear();
        foreach (var (shape, world) in shapes)
        {
            if (shape.shape != ShapeKind.Box || !SolidOf(shape, world, out var solid)) continue;
            int index = _solids.Count;
            _solids.Add(solid);
            var reach = new Vector3(
                MathF.Abs(solid.ax.X) * solid.half.X + MathF.Abs(solid.ay.X) * solid.half.Y + MathF.Abs(solid.az.X) * solid.half.Z,
                0f,
                MathF.Abs(solid.ax.Z) * solid.half.X + MathF.Abs(solid.ay.Z) * solid.half.Y + MathF.Abs(solid.az.Z) * solid.half.Z);
            var (x0, z0) = CellAt(solid.centre - reach);
            var (x1, z1) = CellAt(solid.centre + reach);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox) { _wide.Add(index); continue; }
            for (int x = x0; x <= x1; x++)
                for (int z = z0; z <= z1; z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) _cells[(x, z)] = list = _spare.Count > 0 ? _spare.Pop() : new List<int>();
                    list.Add(index);
                }
        }
    }

    public void Clear()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _spare.Push(list);
        }
        _cells.Clear();
        _solids.Clear();
        _wide.Clear();
    }

    static (int, int) CellAt(Vector3 p) => ((int)MathF.Floor(p.X / Cell), (int)MathF.Floor(p.Z / Cell));

    /// <summary>
    /// A box as centre, axes and half sizes; false when it is flat or its axes are not at right angles (a box under a
    /// sheared parent), which then hides nothing.
    /// </summary>
    static bool SolidOf(ShapeRenderer shape, in Matrix4x4 world, out Solid solid)
    {
        solid = default;
        var x = new Vector3(world.M11, world.M12, world.M13);
        var y = new Vector3(world.M21, world.M22, world.M23);
        var z = new Vector3(world.M31, world.M32, world.M33);
        float lx = x.Length(), ly = y.Length(), lz = z.Length();
        if (lx < Tolerance * 4f || ly < Tolerance * 4f || lz < Tolerance * 4f) return false;
        x /= lx; y /= ly; z /= lz;
        const float Square = 1e-4f;
        if (MathF.Abs(Vector3.Dot(x, y)) > Square || MathF.Abs(Vector3.Dot(y, z)) > Square || MathF.Abs(Vector3.Dot(x, z)) > Square) return false;
        solid = new Solid(shape, world.Translation, x, y, z, new Vector3(lx, ly, lz) * 0.5f, shape.castShadows);
        return true;
    }

    /// <summary>
    /// Whether the triangle <paramref name="a"/>, <paramref name="b"/>, <paramref name="c"/> of <paramref name="owner"/>,
    /// facing along <paramref name="normal"/>, lies inside another box with its outer side in it. A caster's triangle is
    /// only left out inside another caster, so the sun's map still shows its outline.
    /// </summary>
    public bool Hides(ShapeRenderer owner, Vector3 a, Vector3 b, Vector3 c, Vector3 normal)
    {
        if (_solids.Count == 0) return false;
        // Just outside the triangle: inside the box that hides it, unless the triangle only lies on that box's surface.
        var beyond = (a + b + c) / 3f + normal * (Tolerance * 2f);
        if (_cells.TryGetValue(CellAt(beyond), out var near))
            foreach (int i in near)
                if (Holds(_solids[i], owner, a, b, c, beyond)) return true;
        foreach (int i in _wide)
            if (Holds(_solids[i], owner, a, b, c, beyond)) return true;
        return false;
    }

    static bool Holds(in Solid solid, ShapeRenderer owner, Vector3 a, Vector3 b, Vector3 c, Vector3 beyond) =>
        !ReferenceEquals(solid.shape, owner) && (solid.caster || !owner.castShadows) && solid.Holds(beyond, -Tolerance) &&
        solid.Holds(a, Tolerance) && solid.Holds(b, Tolerance) && solid.Holds(c, Tolerance);
}

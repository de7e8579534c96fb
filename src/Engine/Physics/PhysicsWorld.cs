/*
 * Keeps live colliders and bodies in dense lists and sorts each collider into one of two sets:
 * static ones in the grid, body-owned ones in s_dynamicSlots. Adding or removing either kind sets
 * s_needSync and leaves box, owner and grid updates to SyncAll, which runs Sync per collider and
 * then, if ownership may have changed, Relist. PrepareQueries triggers that work when the flag is
 * set or a transform has changed, so it has to come before QueryStatic or Reach for their boxes to
 * be current. A collider carries two indices: worldIndex into the dense lists, which changes on
 * removals, and slot into s_shapes, which stays fixed while it is live.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The simulation behind <see cref="Physics"/>: the live colliders and bodies, a uniform grid over the
/// x-y plane for static colliders, the fixed step (move and slide, contacts, triggers) and the callbacks.
/// Everything here runs on the main thread and allocates nothing per step once its buffers have grown.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>Gap kept between a body and the surface it stops at, so sliding never catches on seams.</summary>
    public const float Skin = 1e-3f;
    /// <summary>Bodies this close to a surface are touching it (collision stay keeps being reported).</summary>
    public const float ContactOffset = 0.01f;
    const int MaxSlideIterations = 4;
    const int MaxDepenetrationIterations = 4;
    /// <summary>
    /// CellOf divides by this and floors, so cell 0 covers 0 up to but not including 2, and -0.5
    /// falls in cell -1 rather than 0.
    /// </summary>
    const float CellSize = 2f;
    const long MaxQueryCells = 2048;

    /// <summary>
    /// Stored by value in s_shapes, so code takes a ref to change an entry in place. The gx/gy
    /// fields hold the cell range the slot was inserted under, which can differ from what the
    /// current box would give until GridMove has run.
    /// </summary>
    internal struct Shape
    {
        public Obb box;
        public Collider collider;
        public Rigidbody? body;
        public int id;
        public bool trigger, inGrid, used;
        public int gx0, gy0, gx1, gy1;
        public int stamp;
        public int shapeVersion, structureVersion;
    }

    sealed class Cell
    {
        public int[] items = new int[8];
        public int count;

        public void Add(int slot)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = slot;
        }

        /// <summary>
        /// Closes the gap by shifting later items down. Stopping at the first match is enough
        /// because GridInsert adds a slot to each cell once.
        /// </summary>
        public void Remove(int slot)
        {
            for (int i = 0; i < count; i++)
            {
                if (items[i] != slot) continue;
                Array.Copy(items, i + 1, items, i, count - i - 1);
                count--;
                return;
            }
        }
    }

    /// <summary>
    /// Indexed by slot. AddCollider may replace the array when it grows, so a ref taken before that
    /// call would then write to the old copy.
    /// </summary>
    internal static Shape[] s_shapes = new Shape[256];
    static int s_shapeHigh;
    static readonly Stack<int> s_freeSlots = new(64);

    static readonly List<Collider> s_colliders = new(1024);
    // Transform and last seen transform version of each live collider, by its index in s_colliders: the
    // per-step check for moved colliders walks only these two arrays.
    static Transform[] s_transforms = new Transform[1024];
    /// <summary>
    /// Holds int.MinValue for a collider that has not been synced yet, which makes the version
    /// comparison fail and forces its first Sync.
    /// </summary>
    static int[] s_seenVersions = new int[1024];
    static readonly List<Rigidbody> s_bodies = new(16);
    static readonly List<int> s_dynamicSlots = new(32);
    static readonly Dictionary<long, Cell> s_grid = new(4096);
    /// <summary>
    /// The range starts inverted so that the first insert sets both ends. It only widens until
    /// Reset, since removals do not shrink it.
    /// </summary>
    static int s_gridX0 = int.MaxValue, s_gridY0 = int.MaxValue, s_gridX1 = int.MinValue, s_gridY1 = int.MinValue;
    static Vector3 s_worldMin = new(float.MaxValue), s_worldMax = new(float.MinValue);
    static int s_staticCount;

    /// <summary>
    /// Raised whenever a body is added or removed. Every shape with an older number must look up
    /// its owner again.
    /// </summary>
    static int s_structureVersion;
    static bool s_needSync;
    static int s_syncedTransformChanges = -1;
    static int s_nextId = 1;
    static int s_stamp;
    static int s_stepIndex;
    static bool s_inStep;

    /// <summary>
    /// Runs on the first use of a member of this class, which is why calling the empty EnsureHooked
    /// is enough to install the hooks.
    /// </summary>
    static PhysicsWorld()
    {
        Runtime.PhysicsStep = Step;
        Runtime.PhysicsInterpolate = Interpolate;
        Runtime.ResetHooks += Reset;
    }

    /// <summary>Touching this type hooks the physics step into the frame loop.</summary>
    internal static void EnsureHooked() { }

    internal static int StepIndex => s_stepIndex;
    internal static int StaticCount => s_staticCount;

    // ---------------------------------------------------------------- membership

    internal static void AddCollider(Collider c)
    {
        // The collider must not already be live, or it would take up a second list entry and a
        // second slot.
        c.live = true;
        c.id = s_nextId++;
        c.worldIndex = s_colliders.Count;
        s_colliders.Add(c);
        // Both arrays grow together because they share worldIndex. One doubling suffices, as the
        // index can exceed the last valid one by only one.
        if (c.worldIndex >= s_transforms.Length)
        {
            Array.Resize(ref s_transforms, s_transforms.Length * 2);
            Array.Resize(ref s_seenVersions, s_seenVersions.Length * 2);
        }
        s_transforms[c.worldIndex] = c.transform;
        s_seenVersions[c.worldIndex] = int.MinValue;
        int slot = s_freeSlots.Count > 0 ? s_freeSlots.Pop() : s_shapeHigh++;
        if (slot >= s_shapes.Length) Array.Resize(ref s_shapes, s_shapes.Length * 2);
        // The int.MinValue structure version keeps Sync from returning early and tells it that
        // there is no earlier trigger state to compare with.
        s_shapes[slot] = new Shape { collider = c, id = c.id, used = true, structureVersion = int.MinValue };
        c.slot = slot;
        s_needSync = true;
    }

    internal static void RemoveCollider(Collider c)
    {
        if (!c.live) return;
        // Contacts are broken first, while the collider still has its slot and shape entry.
        BreakPairsOf(c);
        ref Shape s = ref s_shapes[c.slot];
        if (s.inGrid) GridRemove(c.slot);
        if (s.body is not null) s_dynamicSlots.Remove(c.slot);
        s.body?.slots.Remove(c.slot);
        s = default;
        s_freeSlots.Push(c.slot);
        // The last collider fills the hole, so removal needs no shifting: with five entries,
        // removing index 1 moves index 4 there. If c is itself the last, it is copied onto itself,
        // so its worldIndex may be set to -1 only after these lines.
        int last = s_colliders.Count - 1;
        var moved = s_colliders[last];
        s_colliders[c.worldIndex] = moved;
        s_transforms[c.worldIndex] = s_transforms[last];
        s_seenVersions[c.worldIndex] = s_seenVersions[last];
        moved.worldIndex = c.worldIndex;
        s_colliders.RemoveAt(last);
        s_transforms[last] = null!;
        c.live = false;
        c.slot = -1;
        c.worldIndex = -1;
        s_needSync = true;
    }

    /// <summary>
    /// Sets the shared flag whichever collider is passed. The next SyncAll then visits them all,
    /// which catches shape changes that transform versions do not show.
    /// </summary>
    internal static void MarkPending(Collider c) => s_needSync = true;

    internal static void AddBody(Rigidbody rb)
    {
        rb.live = true;
        s_bodies.Add(rb);
        // Any collider at or below the new body may now belong to it, so all owners are made
        // stale.
        s_structureVersion++;
        s_needSync = true;
    }

    internal static void RemoveBody(Rigidbody rb)
    {
        if (!rb.live) return;
        // Cleared before the next sync so that FindBody passes over this body and finds the next
        // live one further up, if any.
        rb.live = false;
        RestorePhysicsPose(rb);
        rb.stepped = false;
        s_bodies.Remove(rb);
        // Its colliders become static (or follow another body above them) at the next sync; their
        // contacts end now.
        for (int i = 0; i < rb.slots.Count; i++)
        {
            ref Shape s = ref s_shapes[rb.slots[i]];
            if (s.used) BreakPairsOf(s.collider);
        }
        rb.slots.Clear();
        s_structureVersion++;
        s_needSync = true;
    }

    /// <summary>
    /// Arrays keep their grown size and only their contents are cleared. The structure version and
    /// query stamp carry on counting instead of restarting, so cleared stamps of 0 do not match the
    /// next query's.
    /// </summary>
    internal static void Reset()
    {
        foreach (var c in s_colliders) { c.live = false; c.slot = -1; c.worldIndex = -1; }
        foreach (var b in s_bodies) { b.live = false; b.slots.Clear(); b.stepped = b.showingInterpolated = false; }
        s_colliders.Clear();
        Array.Clear(s_transforms);
        s_bodies.Clear();
        s_dynamicSlots.Clear();
        Array.Clear(s_shapes);
        s_shapeHigh = 0;
        s_freeSlots.Clear();
        s_grid.Clear();
        s_gridX0 = s_gridY0 = int.MaxValue;
        s_gridX1 = s_gridY1 = int.MinValue;
        s_worldMin = new Vector3(float.MaxValue);
        s_worldMax = new Vector3(float.MinValue);
        s_staticCount = 0;
        s_structureVersion++;
        s_needSync = false;
        s_syncedTransformChanges = -1;
        ResetPairs();
        Physics.ResetSettings();
        LayerMask.ResetNames();
    }

    // ---------------------------------------------------------------- sync

    /// <summary>Brings every collider's world box up to date when anything may have moved since the last sync.</summary>
    internal static void PrepareQueries()
    {
        if (s_needSync || s_syncedTransformChanges != Transform.changeCount) SyncAll();
    }

    internal static void SyncAll()
    {
        // A pending flag means colliders or bodies may have come or gone, so the lists are rebuilt
        // even if no Sync reports a new owner.
        bool relist = s_needSync;
        if (s_needSync)
        {
            for (int i = 0; i < s_colliders.Count; i++) Sync(s_colliders[i]);
        }
        else
        {
            var transforms = s_transforms;
            var seen = s_seenVersions;
            // The |= operator always evaluates its right side, so Sync still runs for later
            // colliders once relist is true.
            for (int i = 0; i < s_colliders.Count; i++)
                if (transforms[i].version != seen[i]) relist |= Sync(s_colliders[i]);
        }
        // Has to follow all the Sync calls, because Relist reads the owners they store.
        if (relist) Relist();
        s_needSync = false;
        s_syncedTransformChanges = Transform.changeCount;
    }

    /// <summary>Rebuilds the list of body colliders and each body's own list.</summary>
    static void Relist()
    {
        s_dynamicSlots.Clear();
        for (int i = 0; i < s_bodies.Count; i++) s_bodies[i].slots.Clear();
        for (int i = 0; i < s_colliders.Count; i++)
        {
            int slot = s_colliders[i].slot;
            var body = s_shapes[slot].body;
            if (body is null) continue;
            s_dynamicSlots.Add(slot);
            body.slots.Add(slot);
        }
    }

    /// <summary>Refreshes one collider's world box and owner; true when it changed owner (static ⇄ body).</summary>
    static bool Sync(Collider c)
    {
        int slot = c.slot;
        ref Shape s = ref s_shapes[slot];
        var t = s_transforms[c.worldIndex];
        // All three versions must match to skip the work. A changed isTrigger is not compared
        // here, so it is picked up only when one of these versions has moved too.
        if (s_seenVersions[c.worldIndex] == t.version && s.shapeVersion == c.shapeVersion && s.structureVersion == s_structureVersion) return false;
        var body = FindBody(t);
        s.box = c.WorldBox();
        // A collider that turns into a trigger (or back) starts its contacts afresh.
        if (s.trigger != c.isTrigger && s.structureVersion != int.MinValue) BreakPairsOf(c);
        s.trigger = c.isTrigger;
        s_seenVersions[c.worldIndex] = t.version;
        s.shapeVersion = c.shapeVersion;
        s.structureVersion = s_structureVersion;
        bool changed = !ReferenceEquals(body, s.body);
        // Contacts end when a collider leaves a body, for another one or to become static. Going
        // from static to a body does not break them here.
        if (changed && s.body is not null) BreakPairsOf(c);
        s.body = body;
        // Keeps the rule that a collider is in the grid exactly when it has no body.
        if (body is null)
        {
            if (s.inGrid) GridMove(slot);
            else GridInsert(slot);
        }
        else if (s.inGrid) GridRemove(slot);
        return changed;
    }

    /// <summary>The world moved this collider itself and has already updated its box.</summary>
    internal static void MarkSeen(Collider c) => s_seenVersions[c.worldIndex] = s_transforms[c.worldIndex].version;

    /// <summary>
    /// Starts at the collider's own object and climbs the parents, so the nearest live body wins
    /// when bodies are nested. Null means static.
    /// </summary>
    static Rigidbody? FindBody(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.parentRaw)
        {
            var comps = p.gameObjectRaw.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.live) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- grid

    static int CellOf(float v) => (int)MathF.Floor(Math.Clamp(v / CellSize, -1e9f, 1e9f));
    /// <summary>
    /// Packs x into the high half and y into the low half. The uint cast stops a negative y from
    /// sign-extending over x: Key(1, -1) gives 8589934591, which is 1 in the high half and all ones
    /// in the low half.
    /// </summary>
    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    /// <summary>
    /// Adds the slot to every cell its box touches in x and y; z is ignored. A box from -0.5 to 2.5
    /// in x and 0 to 1 in y goes into the three cells x = -1, 0 and 1 at y = 0.
    /// </summary>
    static void GridInsert(int slot)
    {
        ref Shape s = ref s_shapes[slot];
        s.gx0 = CellOf(s.box.min.X); s.gx1 = CellOf(s.box.max.X);
        s.gy0 = CellOf(s.box.min.Y); s.gy1 = CellOf(s.box.max.Y);
        for (int x = s.gx0; x <= s.gx1; x++)
            for (int y = s.gy0; y <= s.gy1; y++)
            {
                long k = Key(x, y);
                if (!s_grid.TryGetValue(k, out var cell)) s_grid[k] = cell = new Cell();
                cell.Add(slot);
            }
        s.inGrid = true;
        s_staticCount++;
        s_gridX0 = Math.Min(s_gridX0, s.gx0); s_gridX1 = Math.Max(s_gridX1, s.gx1);
        s_gridY0 = Math.Min(s_gridY0, s.gy0); s_gridY1 = Math.Max(s_gridY1, s.gy1);
        s_worldMin = Vector3.Min(s_worldMin, s.box.min);
        s_worldMax = Vector3.Max(s_worldMax, s.box.max);
    }

    /// <summary>
    /// Walks the stored cell range, not the box, because Sync has already replaced the box by this
    /// point. Emptied cells stay in the dictionary for reuse.
    /// </summary>
    static void GridRemove(int slot)
    {
        ref Shape s = ref s_shapes[slot];
        for (int x = s.gx0; x <= s.gx1; x++)
            for (int y = s.gy0; y <= s.gy1; y++)
                if (s_grid.TryGetValue(Key(x, y), out var cell)) cell.Remove(slot);
        s.inGrid = false;
        s_staticCount--;
    }

    static void GridMove(int slot)
    {
        ref Shape s = ref s_shapes[slot];
        // A move within the same cells leaves the grid alone: x from 0.2–1 to 0.5–1.3 stays in
        // cell 0. The world bounds must still widen, since Reach relies on them.
        if (CellOf(s.box.min.X) == s.gx0 && CellOf(s.box.max.X) == s.gx1 && CellOf(s.box.min.Y) == s.gy0 && CellOf(s.box.max.Y) == s.gy1)
        {
            s_worldMin = Vector3.Min(s_worldMin, s.box.min);
            s_worldMax = Vector3.Max(s_worldMax, s.box.max);
            return;
        }
        GridRemove(slot);
        GridInsert(slot);
    }

    /// <summary>A growable list of slots that keeps its storage between uses.</summary>
    internal sealed class SlotBuffer
    {
        /// <summary>
        /// Entries at or past count are left over from earlier use, so readers must stop at count.
        /// </summary>
        public int[] items = new int[64];
        public int count;

        public void Add(int slot)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            items[count++] = slot;
        }
    }

    /// <summary>Static colliders whose world boxes meet the box [min, max] (each once).</summary>
    internal static void QueryStatic(Vector3 min, Vector3 max, SlotBuffer into)
    {
        into.count = 0;
        if (s_staticCount == 0) return;
        // Clamping to the occupied range keeps a huge or far-off box from walking empty cells.
        int x0 = Math.Max(CellOf(min.X), s_gridX0), x1 = Math.Min(CellOf(max.X), s_gridX1);
        int y0 = Math.Max(CellOf(min.Y), s_gridY0), y1 = Math.Min(CellOf(max.Y), s_gridY1);
        if (x0 > x1 || y0 > y1) return;
        // A collider spanning several cells turns up once per cell. Marking its shape with this
        // query's number lets later encounters be skipped.
        int stamp = ++s_stamp;
        var shapes = s_shapes;
        // The cast makes the product a long so that it cannot overflow an int. A range of 100 by
        // 20 cells (2000) is walked; 100 by 21 (2100) takes the scan below.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxQueryCells)
        {
            // A very long query: walking every static is cheaper than walking the cells.
            for (int i = 0; i < s_colliders.Count; i++)
            {
                int slot = s_colliders[i].slot;
                ref Shape s = ref shapes[slot];
                if (s.inGrid && AabbOverlap(s.box, min, max)) into.Add(slot);
            }
            return;
        }
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                if (!s_grid.TryGetValue(Key(x, y), out var cell)) continue;
                var items = cell.items;
                for (int i = 0; i < cell.count; i++)
                {
                    int slot = items[i];
                    ref Shape s = ref shapes[slot];
                    if (s.stamp == stamp) continue;
                    s.stamp = stamp;
                    if (AabbOverlap(s.box, min, max)) into.Add(slot);
                }
            }
    }

    /// <summary>
    /// Comparisons are inclusive, so boxes that only share a face count as overlapping.
    /// </summary>
    internal static bool AabbOverlap(in Obb b, Vector3 min, Vector3 max) =>
        b.min.X <= max.X && b.max.X >= min.X && b.min.Y <= max.Y && b.max.Y >= min.Y && b.min.Z <= max.Z && b.max.Z >= min.Z;

    internal static List<int> DynamicSlots => s_dynamicSlots;

    /// <summary>How far a query from <paramref name="origin"/> can usefully reach: to the far corner of everything.</summary>
    internal static float Reach(Vector3 origin)
    {
        Vector3 lo = s_worldMin, hi = s_worldMax;
        for (int i = 0; i < s_dynamicSlots.Count; i++)
        {
            ref Shape s = ref s_shapes[s_dynamicSlots[i]];
            lo = Vector3.Min(lo, s.box.min);
            hi = Vector3.Max(hi, s.box.max);
        }
        // Still inverted only when no static has been recorded and there are no body colliders, so
        // there is nothing to reach.
        if (lo.X > hi.X) return 0f;
        // Takes the larger distance on each axis. From the origin with everything between (-3, 0,
        // 0) and (1, 4, 0), that is (3, 4, 0), length 5, and the result is 6. Static bounds never
        // shrink on removal, so the answer may be longer than needed.
        Vector3 far = Vector3.Max(Vector3.Abs(origin - lo), Vector3.Abs(hi - origin));
        return far.Length() + 1f;
    }
}

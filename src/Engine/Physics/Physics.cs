/*
 * Answers ray, box-cast and overlap queries against the boxes held by PhysicsWorld, and holds the
 * gravity and trigger settings. A query first calls PrepareQueries, then has QueryStatic fill a
 * buffer with the static slots near the tested region, and walks those followed by the slots of
 * moving bodies. Rays and casts pass each slot to a Try method that narrows a running best by
 * reference; overlaps collect or count every match. The buffer is shared by the queries, so one
 * must finish reading it before another begins.
 */
using System.Numerics;

namespace Engine;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>World settings and queries of the physics layer.</summary>
public static class Physics
{
    /// <summary>
    /// A bit mask, not a layer index: layer 2 gives the value 4. The inverted form below therefore
    /// holds every layer except 2.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    public const int AllLayers = ~0;

    /// <summary>
    /// Must stay above gravityRaw, because static initialisers run in textual order and the field
    /// below copies this value.
    /// </summary>
    static readonly Vector3 s_defaultGravity = new(0f, -9.81f, 0f);
    internal static Vector3 gravityRaw = s_defaultGravity;

    /// <summary>
    /// Reused so that a query allocates no result list; its contents last only until the next
    /// QueryStatic call that is given it.
    /// </summary>
    static readonly PhysicsWorld.SlotBuffer s_query = new();

    /// <summary>
    /// An explicit static constructor runs before the first use of a static field or method here,
    /// so the hook is in place before a setting is read or a query runs.
    /// </summary>
    static Physics() => PhysicsWorld.EnsureHooked();

    /// <summary>Acceleration of every body that uses gravity (default (0, −9.81, 0)).</summary>
    public static Vector3 gravity
    {
        get => gravityRaw;
        set => gravityRaw = value;
    }

    /// <summary>Whether queries report triggers when they do not say (default: no).</summary>
    public static bool queriesHitTriggers { get; set; }


    internal static void ResetSettings()
    {
        gravityRaw = s_defaultGravity;
        queriesHitTriggers = false;
    }

    /// <summary>Runs one physics step by hand (tools and tests; the frame loop steps physics on its own).</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    // ---------------------------------------------------------------- rays

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The nearest collider on the layers of <paramref name="layerMask"/> along the ray. Triggers are skipped,
    /// and so is any collider the ray starts inside (a body probing from its own position never hits itself).
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        // The comparisons are written negated so that NaN fails them too. Summing the coordinates
        // tests all three at once, since one NaN or infinity makes the sum non-finite. An infinite
        // maxDistance passes on purpose, being the default.
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        PhysicsWorld.PrepareQueries();
        Vector3 dir = direction / len;
        // With the default infinite maxDistance, Reach supplies the length that the end point and
        // the static query box are built from.
        float reach = MathF.Min(maxDistance, PhysicsWorld.Reach(origin));
        bool triggers = HitsTriggers(queryTriggerInteraction);
        // Starts at the full reach and shrinks with each accepted hit. TryRay hands it to
        // BoxMath.Ray as the length limit, so later colliders are tested against an ever shorter
        // ray.
        float best = reach;
        int bestSlot = -1;
        Vector3 bestNormal = default;

        Vector3 end = origin + dir * reach;
        PhysicsWorld.QueryStatic(Vector3.Min(origin, end), Vector3.Max(origin, end), s_query);
        var shapes = PhysicsWorld.s_shapes;
        for (int i = 0; i < s_query.count; i++)
            TryRay(ref shapes[s_query.items[i]], s_query.items[i], origin, dir, layerMask, triggers, ref best, ref bestSlot, ref bestNormal);
        // Colliders on bodies are not covered by the static query, so each is tested in turn.
        var dyn = PhysicsWorld.DynamicSlots;
        for (int i = 0; i < dyn.Count; i++)
            TryRay(ref shapes[dyn[i]], dyn[i], origin, dir, layerMask, triggers, ref best, ref bestSlot, ref bestNormal);

        if (bestSlot < 0) return false;
        hitInfo = new RaycastHit { point = origin + dir * best, normal = bestNormal, distance = best, colliderRaw = shapes[bestSlot].collider };
        return true;
    }

    static void TryRay(ref PhysicsWorld.Shape s, int slot, Vector3 origin, Vector3 dir, int mask, bool triggers,
        ref float best, ref int bestSlot, ref Vector3 bestNormal)
    {
        if (s.trigger && !triggers) return;
        // The layer is read from the object at query time, so a changed layer counts at once
        // without touching the shape.
        if ((mask & (1 << s.collider.gameObjectRaw.layer)) == 0) return;
        if (!BoxMath.Ray(s.box, origin, dir, best, out float d, out Vector3 n)) return;
        // Until something is hit, a distance equal to the limit is still accepted: with a limit of
        // 5, a face reported at exactly 5 counts. After that only a strictly nearer hit wins, so
        // on a tie the collider tested first stays, and statics are tested before bodies.
        if (bestSlot >= 0 && d >= best) return;
        best = d; bestSlot = slot; bestNormal = n;
    }

    // ---------------------------------------------------------------- box casts

    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        BoxCast(center, halfExtents, direction, out _, orientation, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Sweeps a box (half-extents in its <paramref name="orientation"/>; zero extents make a segment or a point)
    /// along <paramref name="direction"/> and reports the first collider it meets. Colliders the box already
    /// overlaps at the start, and triggers, are skipped.
    /// </summary>
    public static bool BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, out RaycastHit hitInfo, Quaternion orientation = default,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(center.X + center.Y + center.Z)) return false;
        PhysicsWorld.PrepareQueries();
        Vector3 dir = direction / len;
        var cast = Obb.Create(center, halfExtents, orientation);
        // The diagonal of the cast's own bounding box is added because the box sticks out around
        // its centre, from which Reach is measured.
        float reach = MathF.Min(maxDistance, PhysicsWorld.Reach(center) + (cast.max - cast.min).Length());
        Vector3 move = dir * reach;
        bool triggers = HitsTriggers(queryTriggerInteraction);

        // Unlike the ray's best distance this is a fraction of the whole move, so it starts above
        // any real result.
        float bestT = float.MaxValue;
        int bestSlot = -1;
        Vector3 bestNormal = default;
        // The region spans the box at its start and at its end, which covers everything it passes
        // in between.
        PhysicsWorld.QueryStatic(Vector3.Min(cast.min, cast.min + move), Vector3.Max(cast.max, cast.max + move), s_query);
        var shapes = PhysicsWorld.s_shapes;
        for (int i = 0; i < s_query.count; i++)
            TrySweep(ref shapes[s_query.items[i]], s_query.items[i], cast, move, layerMask, triggers, ref bestT, ref bestSlot, ref bestNormal);
        var dyn = PhysicsWorld.DynamicSlots;
        for (int i = 0; i < dyn.Count; i++)
            TrySweep(ref shapes[dyn[i]], dyn[i], cast, move, layerMask, triggers, ref bestT, ref bestSlot, ref bestNormal);

        if (bestSlot < 0) return false;
        // Turns the fraction back into a length: a hit at 0.25 of a reach of 40 lies at distance
        // 10.
        float dist = bestT * reach;
        Vector3 at = center + dir * dist;
        // The point is the spot on the hit box nearest to the cast's centre at the moment of
        // impact, which need not be where the two surfaces touch.
        hitInfo = new RaycastHit
        {
            point = shapes[bestSlot].box.ClosestPoint(at),
            normal = bestNormal,
            distance = dist,
            colliderRaw = shapes[bestSlot].collider,
        };
        return true;
    }

    static void TrySweep(ref PhysicsWorld.Shape s, int slot, in Obb cast, Vector3 move, int mask, bool triggers,
        ref float bestT, ref int bestSlot, ref Vector3 bestNormal)
    {
        if (s.trigger && !triggers) return;
        if ((mask & (1 << s.collider.gameObjectRaw.layer)) == 0) return;
        // Only a clean hit counts. A StartsInside result is dropped here, which is how colliders
        // overlapped at the start are skipped.
        if (BoxMath.Sweep(cast, move, s.box, out float t, out Vector3 n, out _) != BoxMath.SweepResult.Hit) return;
        if (t >= bestT) return;
        bestT = t; bestSlot = slot; bestNormal = n;
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders overlapping the box, in a new array.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        Overlap(center, halfExtents, orientation, layerMask, queryTriggerInteraction, list);
        return list.ToArray();
    }

    /// <summary>
    /// The default mask leaves out layer 2, whereas OverlapBox by default takes all layers, so the
    /// two can disagree when called without a mask.
    /// </summary>
    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation = default,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Overlap(center, halfExtents, orientation, layerMask, queryTriggerInteraction, null, stopAtFirst: true) > 0;

    /// <summary>
    /// Returns the number of matches, at most 1 with stopAtFirst. A null list means the caller only
    /// wants the count.
    /// </summary>
    static int Overlap(Vector3 center, Vector3 halfExtents, Quaternion orientation, int mask, QueryTriggerInteraction qti,
        List<Collider>? list, bool stopAtFirst = false)
    {
        PhysicsWorld.PrepareQueries();
        var box = Obb.Create(center, halfExtents, orientation);
        bool triggers = HitsTriggers(qti);
        int found = 0;
        var shapes = PhysicsWorld.s_shapes;
        PhysicsWorld.QueryStatic(box.min, box.max, s_query);
        var dyn = PhysicsWorld.DynamicSlots;
        int total = s_query.count + dyn.Count;
        for (int i = 0; i < total; i++)
        {
            // One index runs over both sources: with 3 static and 2 body slots, i = 0 to 2 reads
            // the buffer and i = 3 reads dyn[0].
            int slot = i < s_query.count ? s_query.items[i] : dyn[i - s_query.count];
            ref PhysicsWorld.Shape s = ref shapes[slot];
            if (s.trigger && !triggers) continue;
            if ((mask & (1 << s.collider.gameObjectRaw.layer)) == 0) continue;
            // The cheap axis-aligned test comes first, so the oriented box test runs only for near
            // candidates.
            if (!PhysicsWorld.AabbOverlap(s.box, box.min, box.max) || !BoxMath.Overlaps(box, s.box)) continue;
            list?.Add(s.collider);
            found++;
            if (stopAtFirst) break;
        }
        return found;
    }

    /// <summary>
    /// An explicit Collide or Ignore overrides the global setting, which matters only for
    /// UseGlobal.
    /// </summary>
    static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && queriesHitTriggers);
}

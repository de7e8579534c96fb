/*
 * Advances the physics world by one fixed step and tells scripts what touched. Step puts bodies
 * back at their simulated pose, moves each one against the static boxes near it, and notes
 * contacts and trigger overlaps as pairs stamped with the step index. A pair noted for the first
 * time queues Enter, a known one Stay, and one whose stamp was not renewed Exit. Callbacks for
 * these events run only after all bodies have moved. The candidate and hit buffers are scratch
 * space for the body being stepped, so each body must be finished before the next begins.
 * Interpolate works between steps and changes only the displayed position.
 */
using System.Numerics;

namespace Engine;

// The fixed step: integrate, move and slide, then contacts and triggers, then the callbacks.
internal static partial class PhysicsWorld
{
    enum EventKind : byte { Enter, Stay, Exit }

    /// <summary>Two colliders touching (collision) or overlapping (trigger); side a is always a body's collider.</summary>
    sealed class Pair
    {
        public Collider a = null!, b = null!;
        public Rigidbody? bodyA, bodyB;
        /// <summary>
        /// broken marks a pair whose collider left the world, so its queued Enter or Stay is
        /// dropped. entered is set once a callback has been sent, and without it no Exit is
        /// delivered.
        /// </summary>
        public bool trigger, broken, entered;
        /// <summary>
        /// Index of the last step in which the pair was noted; CollectExits ends the pairs whose
        /// stamp is older than the current step.
        /// </summary>
        public int stamp;
        public long key;
        public Vector3 normal, point, relativeVelocity;
        /// <summary>
        /// Refilled on every Fire and cleared by Recycle, so a script that wants contact data later
        /// must copy it instead of keeping the Collision.
        /// </summary>
        public readonly Collision forA = new(), forB = new();
    }

    /// <summary>
    /// A surface met while moving, stored as slot numbers. It is kept because the body may have
    /// slid away from it by the end of the step.
    /// </summary>
    struct SweepHit
    {
        public int own, other;
        public Vector3 normal;
    }

    /// <summary>
    /// The map finds a pair by key and the list below gives the order for sweeping out old ones.
    /// Both must hold the same pairs, so add and remove in both.
    /// </summary>
    static readonly Dictionary<long, Pair> s_pairMap = new(256);
    static readonly List<Pair> s_pairs = new(256);
    // Filled up front: a race's first contacts would otherwise each make a pair mid-race.
    const int PairPoolSize = 96;
    static readonly Stack<Pair> s_pairPool = NewPairPool();
    static readonly List<(Pair pair, EventKind kind)> s_events = new(256);
    /// <summary>
    /// Pairs broken between steps or during callbacks wait here, because their Exit is sent at the
    /// start of the next step.
    /// </summary>
    static readonly List<Pair> s_pendingExits = new(32);
    static readonly SlotBuffer s_candidates = new();
    static SweepHit[] s_hits = new SweepHit[16];
    static int s_hitCount;

    internal static void Step(float dt)
    {
        // A callback that calls Physics.Simulate returns here at once, since a nested step would
        // overwrite the buffers and events in use.
        if (s_inStep || dt <= 0f) return;
        s_inStep = true;
        try
        {
            // Raised before anything is noted, so pairs left from the last step can be told from
            // those renewed in this one.
            s_stepIndex++;
            // Comes before new pairs are noted, so colliders that parted and met again get their
            // Exit ahead of the new Enter.
            DeliverPendingExits();
            // Must precede SyncAll and StepBody, which would otherwise work from a position
            // blended for display.
            for (int i = 0; i < s_bodies.Count; i++) RestorePhysicsPose(s_bodies[i]);
            SyncAll();
            for (int i = 0; i < s_bodies.Count; i++) StepBody(s_bodies[i], dt);
            // StepBody has already moved the boxes together with their transforms, so its own
            // writes are counted as synced. Moves made by the callbacks come after this mark.
            s_syncedTransformChanges = Transform.changeCount;
            // Waits until every body has moved, as it compares final positions. CollectExits must
            // follow it, or trigger pairs not yet renewed would count as ended.
            BodyTriggers();
            CollectExits();
            DeliverEvents();
        }
        finally
        {
            // Runs even when a step throws, otherwise the guard at the top would block every later
            // step.
            s_inStep = false;
        }
    }

    // ---------------------------------------------------------------- bodies

    static void StepBody(Rigidbody rb, float dt)
    {
        var t = rb.transform;
        if (rb.hasMovePosition)
        {
            // A requested move is a jump: nothing is swept along the way. stepFrom is read after
            // it, so interpolation starts at the target too.
            t.position = rb.movePositionTarget;
            rb.hasMovePosition = false;
            RefreshShapes(rb);
        }

        bool kinematic = rb.isKinematic;
        rb.stepFrom = t.position;
        Vector3 v = rb.velocity;
        if (!kinematic)
        {
            // Force is divided by mass while acceleration is not: force 10 on mass 2 plus
            // acceleration 1, over 0.02 s, adds (5 + 1) * 0.02 = 0.12.
            v += (rb.pendingForce / rb.mass + rb.pendingAcceleration) * dt;
            if (rb.useGravity) v += Physics.gravityRaw * dt;
            // The clamp keeps strong drag from reversing the motion: drag 2 at 0.02 s leaves 0.96
            // of the speed, and drag 60 would give -0.2 but leaves 0.
            if (rb.drag > 0f) v *= MathF.Max(0f, 1f - rb.drag * dt);
            v = rb.Constrain(v);
        }
        Vector3 impactVelocity = v; // before the surfaces take their part, as contacts report it
        // Cleared for kinematic bodies as well, so forces queued on them do not build up and fire
        // when they become dynamic.
        rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;

        var slots = rb.slots;
        Vector3 delta = Vector3.Zero;
        s_hitCount = 0;
        // Covers the farthest the body can travel in this step plus a margin for contact tests.
        // The gathered set also serves the contact and trigger passes below, so it must not be cut
        // to the slide alone.
        float reach = (kinematic ? 0f : v.Length() * dt) + ContactOffset + 4f * Skin;
        Gather(rb, Vector3.Zero, reach);
        if (!kinematic)
        {
            if (HasSolid(rb))
            {
                Depenetrate(rb, ref delta, ref v);
                // The candidates were chosen around the old place; a push larger than the contact
                // offset may bring other colliders into range.
                if (delta.LengthSquared() > ContactOffset * ContactOffset) Gather(rb, delta, reach);
                Slide(rb, dt, ref delta, ref v);
            }
            else delta = v * dt;
            // Stores the velocity after clipping, so speed into a wall is gone while speed along
            // it remains.
            rb.SetVelocityFromStep(v);
        }

        if (delta != Vector3.Zero)
        {
            t.position += delta;
            for (int i = 0; i < slots.Count; i++)
            {
                ref Shape s = ref s_shapes[slots[i]];
                // Moving the box by the same delta keeps it in line with the transform without
                // rebuilding it from the matrix.
                s.box.Translate(delta);
                MarkSeen(s.collider);
            }
        }

        rb.stepTo = delta != Vector3.Zero ? t.position : rb.stepFrom; // as the transform holds it (parents round)
        // Only bodies simulated here may be interpolated, as a kinematic one has no step motion to
        // blend.
        rb.stepped = !kinematic;

        // Kinematic bodies report no collisions, yet they still take part in triggers through the
        // call below.
        if (!kinematic) NoteContacts(rb, impactVelocity);
        NoteStaticTriggers(rb, delta);
    }

    /// <summary>Shows interpolated bodies between their last two poses (once per frame, after the fixed steps).</summary>
    internal static void Interpolate(float alpha)
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var rb = s_bodies[i];
            if (!rb.stepped || rb.interpolation == RigidbodyInterpolation.None || rb.isKinematic) continue;
            var t = rb.transform;
            // A body the game has moved since the step shows where the game put it.
            if (t.position != (rb.showingInterpolated ? rb.shownPosition : rb.stepTo))
            {
                rb.stepped = rb.showingInterpolated = false;
                continue;
            }
            // Alpha 0 shows the start and 1 the end of the last step: from 2 to 4, alpha 0.25
            // shows 2.5. stepTo stays the true pose.
            t.position = Vector3.Lerp(rb.stepFrom, rb.stepTo, alpha);
            // Read back instead of keeping the Lerp result, because the transform may round it.
            // The exact comparisons that detect outside moves depend on this.
            rb.shownPosition = t.position;
            rb.showingInterpolated = true;
        }
    }

    /// <summary>
    /// Puts an interpolated body back at its physics pose before it is simulated or queried by physics; a
    /// body the game has moved since keeps the game's position.
    /// </summary>
    static void RestorePhysicsPose(Rigidbody rb)
    {
        if (!rb.showingInterpolated) return;
        rb.showingInterpolated = false;
        var t = rb.transform;
        // An unchanged position means nobody touched the body since it was shown. Otherwise its
        // old step poses no longer apply and interpolation stops until the next step.
        if (t.position == rb.shownPosition) t.position = rb.stepTo;
        else rb.stepped = false;
    }

    /// <summary>
    /// Rebuilds the boxes from the transform, needed after a jump where no delta was applied to
    /// them.
    /// </summary>
    static void RefreshShapes(Rigidbody rb)
    {
        var slots = rb.slots;
        for (int i = 0; i < slots.Count; i++)
        {
            ref Shape s = ref s_shapes[slots[i]];
            s.box = s.collider.WorldBox();
            MarkSeen(s.collider);
        }
    }

    /// <summary>
    /// False for a body with only triggers or no colliders at all; StepBody then moves it by its
    /// full velocity without any sweep.
    /// </summary>
    static bool HasSolid(Rigidbody rb)
    {
        var slots = rb.slots;
        for (int i = 0; i < slots.Count; i++)
            if (!s_shapes[slots[i]].trigger) return true;
        return false;
    }

    /// <summary>Static colliders near the body (its boxes moved by <paramref name="offset"/>, grown by <paramref name="reach"/>).</summary>
    static void Gather(Rigidbody rb, Vector3 offset, float reach)
    {
        var slots = rb.slots;
        // Without shapes the bounds below would stay inside out, and the candidates of the
        // previous body would remain in the buffer.
        if (slots.Count == 0) { s_candidates.count = 0; return; }
        Vector3 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (int i = 0; i < slots.Count; i++)
        {
            ref Shape s = ref s_shapes[slots[i]];
            lo = Vector3.Min(lo, s.box.min);
            hi = Vector3.Max(hi, s.box.max);
        }
        Vector3 r = new(reach);
        QueryStatic(lo + offset - r, hi + offset + r, s_candidates);
    }

    /// <summary>Pushes the body out of static boxes it starts inside (placed there, or the level moved onto it), most embedded first.</summary>
    static void Depenetrate(Rigidbody rb, ref Vector3 delta, ref Vector3 v)
    {
        var slots = rb.slots;
        var cand = s_candidates.items;
        // Each round fixes only the deepest overlap and then measures again, since one push can
        // cure or cause another. Overlap left after the last round waits for the next step.
        for (int iter = 0; iter < MaxDepenetrationIterations; iter++)
        {
            // Starting at zero means only negative separations, that is real overlaps, are picked.
            float worst = 0f;
            Vector3 worstNormal = default;
            int worstOwn = -1, worstOther = -1;
            for (int i = 0; i < slots.Count; i++)
            {
                ref Shape own = ref s_shapes[slots[i]];
                if (own.trigger) continue;
                // Tests a copy shifted by the push so far; the stored box is moved once, when
                // StepBody applies the total.
                Obb box = own.box;
                box.Translate(delta);
                for (int k = 0; k < s_candidates.count; k++)
                {
                    ref Shape other = ref s_shapes[cand[k]];
                    if (other.trigger || !AabbOverlap(other.box, box.min, box.max)) continue;
                    float sep = BoxMath.Separation(box, other.box, out Vector3 n, out _);
                    if (sep < worst) { worst = sep; worstNormal = n; worstOwn = slots[i]; worstOther = cand[k]; }
                }
            }
            if (worstOwn < 0) return;
            // worst is negative, so an overlap of 0.3 pushes by 0.3 plus Skin and leaves a small
            // gap.
            delta += worstNormal * (Skin - worst);
            v = ClipInto(v, worstNormal);
            // Recorded now because after the push the boxes no longer overlap, yet the contact
            // should still be reported.
            AddHit(worstOwn, worstOther, worstNormal);
        }
    }

    /// <summary>
    /// Moves the body by its velocity, turning along each surface it meets. It adds to delta and
    /// clips v, and StepBody applies both afterwards.
    /// </summary>
    static void Slide(Rigidbody rb, float dt, ref Vector3 delta, ref Vector3 v)
    {
        Vector3 rem = v * dt;
        Vector3 prevNormal = default;
        bool hadPrev = false;
        // If the rounds run out, the motion still left is dropped while the clipped velocity is
        // kept.
        for (int iter = 0; iter < MaxSlideIterations; iter++)
        {
            if (rem.LengthSquared() < 1e-14f) return;
            if (!FirstHit(rb, delta, rem, out float tHit, out Vector3 n, out int own, out int other))
            {
                delta += rem;
                return;
            }
            // Goes up to the surface and then back off it by Skin, so the next sweep does not
            // start in contact.
            delta += rb.Constrain(rem * tHit + n * Skin);
            AddHit(own, other, n);
            // Keeps the unused share of the motion: a hit at 0.25 leaves 0.75 of it.
            rem *= 1f - tHit;
            rem = ClipInto(rem, n);
            v = ClipInto(v, n);
            // Clipping against the new surface can turn the motion back into the previous one.
            // With a floor (0, 1, 0), an overhang (0.6, -0.8, 0) and motion (-1, 0, 0), the clip
            // gives (-0.64, -0.48, 0), which points into the floor. The line where they meet runs
            // along z, so this motion ends.
            if (hadPrev && (Vector3.Dot(rem, prevNormal) < -1e-9f || Vector3.Dot(v, prevNormal) < -1e-9f))
            {
                // Wedged between two surfaces (a crease): go along the line where they meet, or stop.
                Vector3 along = Vector3.Cross(prevNormal, n);
                float len = along.Length();
                // Nearly parallel normals, such as two facing walls, have no meeting line to
                // follow, so the motion stops here.
                if (len < 1e-6f) { v = ClipInto(v, prevNormal); return; }
                along /= len;
                rem = along * Vector3.Dot(rem, along);
                v = along * Vector3.Dot(v, along);
            }
            rem = rb.Constrain(rem);
            prevNormal = n;
            hadPrev = true;
        }
    }

    /// <summary>
    /// Removes the part of v that runs against the unit normal n: (3, -2, 0) on a floor (0, 1, 0)
    /// becomes (3, 0, 0). Motion away from the surface is left alone, so a body can always lift
    /// off.
    /// </summary>
    static Vector3 ClipInto(Vector3 v, Vector3 n)
    {
        float d = Vector3.Dot(v, n);
        return d < 0f ? v - n * d : v;
    }

    /// <summary>
    /// Finds the earliest static surface met by any solid collider of the body. tBest is a fraction
    /// of rem and is meaningful only when the result is true.
    /// </summary>
    static bool FirstHit(Rigidbody rb, Vector3 delta, Vector3 rem, out float tBest, out Vector3 nBest, out int ownBest, out int otherBest)
    {
        tBest = float.MaxValue;
        nBest = default;
        ownBest = otherBest = -1;
        var slots = rb.slots;
        var cand = s_candidates.items;
        for (int i = 0; i < slots.Count; i++)
        {
            ref Shape own = ref s_shapes[slots[i]];
            if (own.trigger) continue;
            Obb box = own.box;
            box.Translate(delta);
            Vector3 lo = Vector3.Min(box.min, box.min + rem) - new Vector3(Skin);
            Vector3 hi = Vector3.Max(box.max, box.max + rem) + new Vector3(Skin);
            for (int k = 0; k < s_candidates.count; k++)
            {
                ref Shape other = ref s_shapes[cand[k]];
                if (other.trigger || !AabbOverlap(other.box, lo, hi)) continue;
                var r = BoxMath.Sweep(box, rem, other.box, out float t, out Vector3 n, out float startSep);
                // Overlaps as deep as Skin or deeper are not treated as hits, because blocking on
                // them would hold the body inside; pushing it out is Depenetrate's work.
                if (r == BoxMath.SweepResult.StartsInside)
                {
                    // Grazing overlap left by rounding: block motion deeper into it, let motion out of it go.
                    if (startSep <= -Skin || Vector3.Dot(rem, n) >= 0f) continue;
                    t = 0f;
                }
                else if (r == BoxMath.SweepResult.Miss) continue;
                // Strictly less, so of two surfaces met at the same moment the first one found is
                // used.
                if (t < tBest) { tBest = t; nBest = n; ownBest = slots[i]; otherBest = cand[k]; }
            }
        }
        return ownBest >= 0;
    }

    /// <summary>
    /// The same pair may be added more than once in a step; NotePair later ignores the repeats.
    /// </summary>
    static void AddHit(int own, int other, Vector3 n)
    {
        if (s_hitCount == s_hits.Length) Array.Resize(ref s_hits, s_hitCount * 2);
        s_hits[s_hitCount++] = new SweepHit { own = own, other = other, normal = n };
    }

    /// <summary>
    /// Reports surfaces met during the move first and those touched at rest second. NotePair keeps
    /// the first note of a step, so the normal of the actual impact wins. The other side is static,
    /// so v serves as the relative velocity.
    /// </summary>
    static void NoteContacts(Rigidbody rb, Vector3 v)
    {
        for (int i = 0; i < s_hitCount; i++)
        {
            ref SweepHit h = ref s_hits[i];
            ref Shape own = ref s_shapes[h.own];
            ref Shape other = ref s_shapes[h.other];
            NotePair(false, own.collider, rb, other.collider, null, h.normal, other.box.ClosestPoint(own.box.center), v);
        }
        var slots = rb.slots;
        var cand = s_candidates.items;
        Vector3 grow = new(ContactOffset);
        for (int i = 0; i < slots.Count; i++)
        {
            ref Shape own = ref s_shapes[slots[i]];
            if (own.trigger) continue;
            Vector3 lo = own.box.min - grow, hi = own.box.max + grow;
            for (int k = 0; k < s_candidates.count; k++)
            {
                ref Shape other = ref s_shapes[cand[k]];
                if (other.trigger || !AabbOverlap(other.box, lo, hi)) continue;
                float sep = BoxMath.Separation(own.box, other.box, out Vector3 n, out float second);
                // Touching a face: close along one axis, overlapping along all the others (not a corner brush).
                if (sep > ContactOffset || second >= 0f) continue;
                NotePair(false, own.collider, rb, other.collider, null, n, other.box.ClosestPoint(own.box.center), v);
            }
        }
    }

    /// <summary>
    /// Trigger volumes the body overlaps at the end of the step, or crossed whole during this step's move
    /// (so a fast body never skips a thin volume such as a finish line).
    /// </summary>
    static void NoteStaticTriggers(Rigidbody rb, Vector3 delta)
    {
        var slots = rb.slots;
        var cand = s_candidates.items;
        bool moved = delta != Vector3.Zero;
        for (int i = 0; i < slots.Count; i++)
        {
            ref Shape own = ref s_shapes[slots[i]];
            Vector3 lo = own.box.min, hi = own.box.max;
            // The boxes already stand at the end position, so subtracting delta reaches back to
            // the start and spans the whole path.
            if (moved) { lo = Vector3.Min(lo, lo - delta); hi = Vector3.Max(hi, hi - delta); }
            for (int k = 0; k < s_candidates.count; k++)
            {
                ref Shape other = ref s_shapes[cand[k]];
                if (!(own.trigger || other.trigger) || !AabbOverlap(other.box, lo, hi)) continue;
                if (!BoxMath.Overlaps(own.box, other.box))
                {
                    // Not inside at the end of the step: only a volume crossed whole within it counts
                    // (it is entered now and left at the next step); one it was already in is left.
                    if (!moved || s_pairMap.ContainsKey(PairKey(own.id, other.id))) continue;
                    // Replays the move from the start box. A Miss means the volume was near the
                    // path but never on it.
                    Obb start = own.box;
                    start.Translate(-delta);
                    if (BoxMath.Sweep(start, delta, other.box, out _, out _, out _) == BoxMath.SweepResult.Miss) continue;
                }
                NotePair(true, own.collider, rb, other.collider, null, default, default, default);
            }
        }
    }

    /// <summary>Bodies pass through each other; only their trigger volumes see one another.</summary>
    static void BodyTriggers()
    {
        for (int i = 0; i < s_bodies.Count; i++)
        {
            var bi = s_bodies[i];
            // Starting at i + 1 visits each two bodies once and never pairs a body with itself.
            for (int j = i + 1; j < s_bodies.Count; j++)
            {
                var bj = s_bodies[j];
                for (int si = 0; si < bi.slots.Count; si++)
                {
                    ref Shape a = ref s_shapes[bi.slots[si]];
                    for (int sj = 0; sj < bj.slots.Count; sj++)
                    {
                        ref Shape b = ref s_shapes[bj.slots[sj]];
                        // At least one side must be a trigger, and only the final positions are
                        // compared; the path between is not swept as it is for static volumes.
                        if (!(a.trigger || b.trigger) || !AabbOverlap(b.box, a.box.min, a.box.max)) continue;
                        if (!BoxMath.Overlaps(a.box, b.box)) continue;
                        NotePair(true, a.collider, bi, b.collider, bj, default, default, default);
                    }
                }
            }
        }
    }

    // ---------------------------------------------------------------- pairs and callbacks

    static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    static void NotePair(bool trigger, Collider a, Rigidbody? bodyA, Collider b, Rigidbody? bodyB, Vector3 normal, Vector3 point, Vector3 relativeVelocity)
    {
        // The smaller id goes in the upper 32 bits, so the order of the arguments does not matter:
        // ids 7 and 3 give (3 << 32) | 7 either way.
        long key = PairKey(a.id, b.id);
        if (s_pairMap.TryGetValue(key, out var p))
        {
            // Already noted in this step: the first note stands, and a pair gets only one event
            // per step.
            if (p.stamp == s_stepIndex) return;
            p.stamp = s_stepIndex;
            p.normal = normal; p.point = point; p.relativeVelocity = relativeVelocity;
            s_events.Add((p, EventKind.Stay));
            return;
        }
        // A new Pair is made only when the pool is empty; it joins the pool later through Recycle.
        p = s_pairPool.Count > 0 ? s_pairPool.Pop() : new Pair();
        p.a = a; p.b = b; p.bodyA = bodyA; p.bodyB = bodyB;
        p.trigger = trigger; p.broken = false; p.entered = false;
        p.stamp = s_stepIndex; p.key = key;
        p.normal = normal; p.point = point; p.relativeVelocity = relativeVelocity;
        s_pairMap.Add(key, p);
        s_pairs.Add(p);
        s_events.Add((p, EventKind.Enter));
    }

    /// <summary>
    /// Ends the pairs that were not renewed. Kept ones are shifted down in place, so A, B, C with B
    /// stale becomes A, C in the same order.
    /// </summary>
    static void CollectExits()
    {
        int w = 0;
        for (int i = 0; i < s_pairs.Count; i++)
        {
            var p = s_pairs[i];
            if (p.stamp == s_stepIndex) { s_pairs[w++] = p; continue; }
            s_pairMap.Remove(p.key);
            s_events.Add((p, EventKind.Exit));
        }
        s_pairs.RemoveRange(w, s_pairs.Count - w);
    }

    /// <summary>A collider left the world (disabled, deactivated, destroyed, changed body): its pairs end at the next step.</summary>
    static void BreakPairsOf(Collider c)
    {
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = s_pairs.Count - 1; i >= 0; i--)
        {
            var p = s_pairs[i];
            if (!ReferenceEquals(p.a, c) && !ReferenceEquals(p.b, c)) continue;
            p.broken = true;
            // Frees the key, so the same two colliders can form a fresh pair if they meet again. A
            // pair with its Exit already queued has left s_pairs, so it cannot be added here and
            // recycled twice.
            s_pairMap.Remove(p.key);
            s_pairs.RemoveAt(i);
            s_pendingExits.Add(p);
        }
    }

    static void DeliverPendingExits()
    {
        if (s_pendingExits.Count == 0) return;
        // Count is read on each pass, so pairs broken by these callbacks are appended and handled
        // in the same loop.
        for (int i = 0; i < s_pendingExits.Count; i++)
        {
            var p = s_pendingExits[i];
            if (p.entered) Fire(p, EventKind.Exit);
        }
        for (int i = 0; i < s_pendingExits.Count; i++) Recycle(s_pendingExits[i]);
        s_pendingExits.Clear();
    }

    /// <summary>
    /// Sends the step's events in the order they were noted, with the exits last because
    /// CollectExits queued them last.
    /// </summary>
    static void DeliverEvents()
    {
        int count = s_events.Count;
        for (int i = 0; i < count; i++)
        {
            var (p, kind) = s_events[i];
            if (kind == EventKind.Exit) { if (p.entered) Fire(p, kind); continue; }
            // An earlier callback in this loop removed one of the colliders. If Enter was never
            // sent, the pending Exit is skipped as well.
            if (p.broken) continue;
            // Set before Fire, so a collider that is removed inside its own Enter callback still
            // gets an Exit at the next step.
            p.entered = true;
            Fire(p, kind);
        }
        for (int i = 0; i < count; i++)
            if (s_events[i].kind == EventKind.Exit) Recycle(s_events[i].pair);
        s_events.Clear();
    }

    /// <summary>
    /// Drops the references so that pooled pairs do not keep destroyed objects alive. Call it only
    /// after the last callback for the pair.
    /// </summary>
    static void Recycle(Pair p)
    {
        p.a = p.b = null!;
        p.bodyA = p.bodyB = null;
        p.forA.colliderRaw = p.forB.colliderRaw = null!;
        p.forA.rigidbodyRaw = p.forB.rigidbodyRaw = null;
        p.forA.contact = p.forB.contact = default;
        s_pairPool.Push(p);
    }

    static Stack<Pair> NewPairPool()
    {
        var pool = new Stack<Pair>(PairPoolSize);
        for (int i = 0; i < PairPoolSize; i++) pool.Push(new Pair());
        return pool;
    }

    /// <summary>
    /// Drops the live pairs without sending Exit, and refills the pool with new objects so it
    /// returns to its starting size.
    /// </summary>
    static void ResetPairs()
    {
        s_pairMap.Clear();
        s_pairs.Clear();
        s_pairPool.Clear();
        for (int i = 0; i < PairPoolSize; i++) s_pairPool.Push(new Pair());
        s_events.Clear();
        s_pendingExits.Clear();
        s_hitCount = 0;
        s_candidates.count = 0;
    }

    /// <summary>
    /// Tells both sides about one event. Recycling waits until delivery is over, so the pair is
    /// still filled for the second Send even if the first callback disables a collider.
    /// </summary>
    static void Fire(Pair p, EventKind kind)
    {
        if (p.trigger)
        {
            Send(p.a, p.bodyA, kind, p.b, null);
            Send(p.b, p.bodyB, kind, p.a, null);
            return;
        }
        var ca = p.forA;
        ca.colliderRaw = p.b;
        ca.rigidbodyRaw = p.bodyB;
        ca.relativeVelocityRaw = p.relativeVelocity;
        ca.contact = new ContactPoint { point = p.point, normal = p.normal, thisColliderRaw = p.a, otherColliderRaw = p.b };
        var cb = p.forB;
        cb.colliderRaw = p.a;
        cb.rigidbodyRaw = p.bodyA;
        // Side b sees the same contact mirrored: if the body gets the normal (0, 1, 0) from a
        // floor, the floor gets (0, -1, 0).
        cb.relativeVelocityRaw = -p.relativeVelocity;
        cb.contact = new ContactPoint { point = p.point, normal = -p.normal, thisColliderRaw = p.b, otherColliderRaw = p.a };
        Send(p.a, p.bodyA, kind, null, ca);
        Send(p.b, p.bodyB, kind, null, cb);
    }

    /// <summary>Calls the scripts on the collider's object and, when it is elsewhere, on its body's object.</summary>
    static void Send(Collider self, Rigidbody? body, EventKind kind, Collider? other, Collision? collision)
    {
        var go = self.gameObjectRaw;
        SendTo(go, kind, other, collision);
        if (body is not null && !ReferenceEquals(body.gameObjectRaw, go)) SendTo(body.gameObjectRaw, kind, other, collision);
    }

    static void SendTo(GameObject go, EventKind kind, Collider? other, Collision? collision)
    {
        // Checked at delivery, since an earlier callback may have destroyed or deactivated the
        // object. A deactivated object therefore gets no Exit itself, while the other side still
        // does.
        if (go.destroyed || !go.activeInHierarchy) return;
        var comps = go.components;
        // The list is indexed with a live Count because a callback may add or remove components
        // while it is being walked.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MonoBehaviour mb || !mb.awoken || mb.destroyed) continue;
            try
            {
                // Trigger events carry no Collision, so a null here selects the trigger callbacks,
                // and other is then set.
                if (collision is null)
                {
                    switch (kind)
                    {
                        case EventKind.Enter: mb.OnTriggerEnter(other!); break;
                        case EventKind.Stay: mb.OnTriggerStay(other!); break;
                        default: mb.OnTriggerExit(other!); break;
                    }
                }
                else
                {
                    switch (kind)
                    {
                        case EventKind.Enter: mb.OnCollisionEnter(collision); break;
                        case EventKind.Stay: mb.OnCollisionStay(collision); break;
                        default: mb.OnCollisionExit(collision); break;
                    }
                }
            }
            catch (Exception e)
            {
                // A failing script is reported and the loop goes on, so the remaining scripts and
                // events are still served.
                Runtime.Report(e);
            }
        }
    }
}

/*
 * Builds a floor with steps, slopes, ceilings and end walls, then pushes one body along it and
 * checks after each physics step that it overlaps none of the solids. A single seeded Random makes
 * both the course and the pushes, so a failing seed can be replayed, but one added, removed or
 * reordered draw changes everything after it. The runtime is global, so it is reset before and
 * after each case.
 */
namespace Engine.Tests.PhysicsLayer;

/// <summary>
/// A body thrown around random courses (tiles of mixed widths, steps, slopes, ceilings, walls) must never
/// end a step inside level geometry, whatever the speed.
/// </summary>
[Collection("Runtime")]
public class RandomCourseTests : IDisposable
{
    public RandomCourseTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    static List<BoxCollider> Course(Random rng)
    {
        var solids = new List<BoxCollider>();
        float x = 0f;
        while (x < 80f)
        {
            // Widths run from 0.5 to 2, so the last tile may pass 80 and the right wall has to be
            // placed from the final x.
            float w = 0.5f + rng.NextSingle() * 1.5f;
            solids.Add(Level.Box(new Vector3(x + w / 2, -0.5f, 0), new Vector3(w, 1, 4)));
            x += w;
        }
        for (int i = 0; i < 12; i++)
        {
            float cx = 5 + rng.NextSingle() * 70, h = 0.3f + rng.NextSingle() * 1.2f;
            solids.Add(Level.Box(new Vector3(cx, h / 2, 0), new Vector3(1 + rng.NextSingle() * 3, h, 4)));
        }
        for (int i = 0; i < 8; i++)
        {
            float deg = (rng.Next(2) == 0 ? 1 : -1) * (10 + rng.NextSingle() * 25);
            solids.Add(Level.Box(new Vector3(5 + rng.NextSingle() * 70, 0.2f, 0), new Vector3(3 + rng.NextSingle() * 3, 0.4f, 4), degreesZ: deg));
        }
        for (int i = 0; i < 5; i++)
            solids.Add(Level.Box(new Vector3(5 + rng.NextSingle() * 70, 4 + rng.NextSingle() * 2, 0), new Vector3(2 + rng.NextSingle() * 4, 0.3f, 4)));
        solids.Add(Level.Box(new Vector3(-0.5f, 10, 0), new Vector3(1, 30, 4), Level.Wall));
        solids.Add(Level.Box(new Vector3(x + 0.5f, 10, 0), new Vector3(1, 30, 4), Level.Wall));
        return solids;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheBodyNeverEndsAStepInsideTheCourse(int seed)
    {
        var rng = new Random(seed);
        var solids = Course(rng);
        var rb = Level.Body(new Vector3(3, 6, 0), new Vector3(0.9f, 2.1f, 0.9f));
        var own = rb.GetComponent<BoxCollider>()!;
        for (int step = 0; step < 1500; step++)
        {
            if (step % 40 == 0)
            {
                // One burst in four is 40 to 80 units a second. At 80 a step of 0.02 s covers 1.6
                // units, more than the thickness of a wall.
                float burst = rng.Next(4) == 0 ? 40 + rng.NextSingle() * 40 : 5 + rng.NextSingle() * 10;
                rb.velocity = new Vector3((rng.Next(2) == 0 ? 1 : -1) * burst, rb.velocity.Y, 0);
            }
            if (rng.Next(25) == 0) rb.AddForce(new Vector3(0, 4 + rng.NextSingle() * 8, 0), ForceMode.Impulse);
            // Sign gives 0 for a body at rest, so it gets no push until the next burst.
            rb.AddForce(new Vector3(MathF.Sign(rb.velocity.X) * 15, 0, 0));
            Physics.Simulate(Level.Dt);

            Vector3 p = rb.position;
            // The sum is NaN or infinite if either coordinate is, so one check covers both.
            Assert.True(float.IsFinite(p.X + p.Y), $"seed {seed} step {step}: {p}");
            var box = own.WorldBox();
            foreach (var s in solids)
            {
                float sep = BoxMath.Separation(box, s.WorldBox(), out _, out _);
                // Overlap shows as a negative separation; touching passes, with 1e-4 left for
                // rounding.
                Assert.True(sep > -1e-4f, $"seed {seed} step {step}: {sep} inside the box at {s.transform.position} (body at {p}, v {rb.velocity})");
            }
        }
    }
}

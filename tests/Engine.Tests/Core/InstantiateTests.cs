/*
 * Pins what Instantiate copies, remaps and leaves at defaults when it clones a tree, and where the
 * clone is placed. Build makes a template whose Runner mixes nested data, lists, references into
 * and out of the tree, and fields that are not carried over. The tests clone it and compare the
 * copy with the source. awakeCount shows when a copy comes alive.
 */
namespace Engine.Tests.Core;

[Collection("Runtime")]
public sealed class InstantiateTests : IDisposable
{
    public InstantiateTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Serializable]
    public sealed class Tuning
    {
        public float jump = 1f;
        public List<int> steps = new();
    }

    sealed class Runner : MonoBehaviour
    {
        public Tuning tuning = new();
        public Transform? hand;          // inside the copied tree
        public GameObject? level;        // outside it
        public List<Transform> targets = new();
        /// <summary>
        /// Private, but SerializeField makes it part of the copy, so the value 4 set in Build
        /// arrives.
        /// </summary>
        [SerializeField] int _skinId;
        /// <summary>
        /// Public, but the attribute keeps it out of the copy, which has the initial -1 and not the
        /// template's 9.
        /// </summary>
        [NonSerializedField] public int runtimeOnly = -1;
        /// <summary>
        /// Private with no attribute, so it is not copied: the clone has 0 where the template has
        /// 2.
        /// </summary>
        int _lap = 0;
        /// <summary>
        /// Stays 0 on the template, so a copy's count holds only its own wake-ups.
        /// </summary>
        public int awakeCount;

        public int SkinId { get => _skinId; set => _skinId = value; }
        public int Lap { get => _lap; set => _lap = value; }
        protected internal override void Awake() => awakeCount++;
    }

    static (GameObject template, Runner runner, GameObject level) Build()
    {
        var level = new GameObject("Level");
        var template = GameObject.CreateTemplate("Runner");
        var runner = template.AddComponent<Runner>();
        var hand = GameObject.Create("Hand", template.transform);
        runner.hand = hand.transform;
        runner.level = level;
        // One target inside the tree and one outside, so the list elements have to be remapped one
        // by one.
        runner.targets.Add(hand.transform);
        runner.targets.Add(level.transform);
        runner.tuning.jump = 5f;
        runner.tuning.steps.Add(3);
        runner.SkinId = 4;
        runner.runtimeOnly = 9;
        runner.Lap = 2;
        return (template, runner, level);
    }

    [Fact]
    public void CopiesDesignerFieldsAndRemapsReferencesInsideTheCopy()
    {
        var (template, runner, level) = Build();
        var copy = EngineObject.Instantiate(runner); // instantiating a component gives the copy's component
        Assert.NotSame(runner, copy);
        Assert.False(copy.gameObject.IsTemplate);
        Assert.Same(copy.transform.Find("Hand"), copy.hand);
        Assert.Same(level, copy.level);
        Assert.Same(copy.hand, copy.targets[0]);
        Assert.Same(level.transform, copy.targets[1]);
        Assert.NotSame(runner.targets, copy.targets);
        // Tuning is copied by content, down to its inner list, so changing a clone's tuning cannot
        // alter the template.
        Assert.NotSame(runner.tuning, copy.tuning);
        Assert.NotSame(runner.tuning.steps, copy.tuning.steps);
        Assert.Equal((5f, 3), (copy.tuning.jump, copy.tuning.steps[0]));
        Assert.Equal(4, copy.SkinId);
        Assert.Equal(-1, copy.runtimeOnly);
        Assert.Equal(0, copy.Lap);
        Assert.Equal(1, copy.awakeCount);
        Assert.Equal(0, runner.awakeCount);
        Assert.Same(template.transform.Find("Hand"), runner.hand); // the template is untouched
    }

    [Fact]
    public void PlacesTheCopyAtAGivenPoseAndParent()
    {
        var (template, _, _) = Build();
        template.transform.position = new Vector3(1, 2, 3);
        var parent = new GameObject("Runners").transform;
        parent.position = new Vector3(10, 0, 0);

        // The pose is in world space: x ends at 5 although the parent stands at 10.
        var placed = EngineObject.Instantiate(template, new Vector3(5, 0, 0), Rotation.Euler(0, 90, 0), parent);
        Assert.Same(parent, placed.transform.parent);
        Assert.Equal(new Vector3(5, 0, 0), placed.transform.position);
        Assert.Equal(90f, placed.transform.eulerAngles.Y, 2);

        // Here the template's position is taken as local to the parent, so x becomes 10 + 1 = 11.
        var local = EngineObject.Instantiate(template, parent, worldPositionStays: false);
        Assert.Equal(new Vector3(11, 2, 3), local.transform.position);
        // Here the world position is kept, so x stays 1 under a parent at 10.
        var kept = EngineObject.Instantiate(template, parent, worldPositionStays: true);
        Assert.Equal(new Vector3(1, 2, 3), kept.transform.position);
    }

    [Fact]
    public void CopiesOfAnInactiveTemplateStayInactiveUntilShown()
    {
        var (template, _, _) = Build();
        template.SetActive(false);
        var copy = EngineObject.Instantiate(template);
        var r = copy.GetComponent<Runner>()!;
        Assert.False(copy.activeSelf);
        // Awake waits for the first activation, so code that shows a copy later cannot count on it
        // having run.
        Assert.Equal(0, r.awakeCount);
        copy.SetActive(true);
        Assert.Equal(1, r.awakeCount);
    }
}

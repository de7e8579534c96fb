/// <summary>
/// Keeps the player's marker under the storey above its runner: at its normal height it would poke up through the
/// deck overhead and the player would lose sight of it. Where even a lowered marker would sit on the runner's head,
/// it hides until the runner is out from under.
/// </summary>
public class MarkerHeadroom : MonoBehaviour
{
    public Transform marker;
    /// <summary>The marker's centre over the runner's centre in the open.</summary>
    public float height = 2.3f;
    /// <summary>From the marker's centre up to the underside of a deck: half the cone and a little air.</summary>
    public float clearance = 0.4f;
    /// <summary>The lowest the marker goes; just clear of the tallest skin's head.</summary>
    public float lowest = 1.5f;

    int _mask;

    protected override void Awake() => _mask = LayerMask.GetMask("Ground", "Wall");

    protected override void LateUpdate()
    {
        if (marker is null) return;
        bool shown = Fit(transform.position, height, clearance, lowest, _mask, out float y);
        var at = new Vector3(0f, y, 0f);
        if (marker.localPosition != at) marker.localPosition = at;
        if (marker.gameObject.activeSelf != shown) marker.gameObject.SetActive(shown);
    }

    /// <summary>
    /// How far over <paramref name="from"/> something may sit and keep <paramref name="clearance"/> under the deck
    /// overhead: <paramref name="height"/> in the open, lower under a deck, never below <paramref name="lowest"/>.
    /// False where even the lowest would not clear the deck.
    /// </summary>
    public static bool Fit(Vector3 from, float height, float clearance, float lowest, int mask, out float y)
    {
        y = height;
        if (Physics.Raycast(from, Vector3.UnitY, out var hit, height + clearance, mask)) y = hit.distance - clearance;
        bool fits = y >= lowest;
        y = MathF.Min(height, MathF.Max(y, lowest));
        return fits;
    }
}

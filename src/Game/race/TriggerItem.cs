/// <summary>
/// Marks an obstacle's trigger volume with what it does. Several kinds may be set at once; the runner's
/// contact handlers decide between them by a fixed order.
/// </summary>
public class TriggerItem : MonoBehaviour
{
    /// <summary>Its x sign is the facing given to a user; for mud and blankets it is the jump impulse itself, for springs it is scaled by the spring force.</summary>
    public Vector3 _itemDir;

    public bool isZipLine;
    public float _zipLineSpeed;

    public bool isSpring;
    public float _springForce;

    public bool isRope;
    public float _ropeForce;
    public float _limtClimbeSpeed;

    public bool isSteelPipes;
    public float _steelPipeForce;
    public float _steelPipeSpeed;

    public bool isMuddy;
    public float muddySpeed;

    public bool isLever;
    public float _leverSpeed;

    public bool isBlanket;
    public float _blanketSpeed;
}

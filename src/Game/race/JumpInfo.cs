/// <summary>A jump zone: tells computer runners how likely they are to jump here and how long they wait.</summary>
public class JumpInfo : MonoBehaviour
{
    /// <summary>Percent chance of a single jump.</summary>
    public int _jumpP;
    /// <summary>Percent chance of a double jump, taken from the rolls above <see cref="_jumpP"/>.</summary>
    public int _doubleJumpP;
    public float delayJumpMinTime;
    public float delayJumpMaxTime;
}

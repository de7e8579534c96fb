/// <summary>A direction marker: a runner entering it facing against <see cref="_moveDir"/> stops and turns round.</summary>
public class CheckDir : MonoBehaviour
{
    public Vector3 _moveDir;
}

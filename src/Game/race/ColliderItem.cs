/// <summary>Marks a solid obstacle; today only slides.</summary>
public class ColliderItem : MonoBehaviour
{
    /// <summary>The sign of x chooses which way along the surface a slide pushes.</summary>
    public Vector3 _itemDir;
    public bool _isSlider;
    public float _sliderForce;
}

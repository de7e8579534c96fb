namespace GameCenter.Video;

/// <summary>A card frame design's animation: its rim breathes while the card plays.</summary>
public class CardFrameAnimation : MonoBehaviour
{
    public Graphic target;
    public Color from = Color.white;
    public Color to = Color.white;
    public float period = 1.6f;

    float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += Time.deltaTime;
        float k = 0.5f - 0.5f * MathF.Cos(_t * MathF.Tau / period);
        var c = Color.Lerp(from, to, k);
        if (target.color != c) target.color = c;
    }
}

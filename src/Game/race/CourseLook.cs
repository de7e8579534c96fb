/// <summary>
/// On a level's root: while the level is live, the sky, the haze and the light are the level's theme's.
/// </summary>
public class CourseLook : MonoBehaviour
{
    public Color skyTop = new(0.27f, 0.52f, 0.93f);
    public Color skyHorizon = new(0.74f, 0.87f, 1.0f);
    public Color fog = new(0.74f, 0.86f, 0.98f);
    public float fogDensity = 0.0085f;
    public Color sunColor = new(0.78f, 0.75f, 0.68f);
    public Color ambientSky = new(0.40f, 0.46f, 0.58f);
    /// <summary>The running surface's colour, which dust thins into as it settles.</summary>
    public Color deckTop = new(0.61f, 0.88f, 0.36f);

    protected override void OnEnable()
    {
        RenderSettings.skyTopColor = skyTop;
        RenderSettings.skyHorizonColor = skyHorizon;
        RenderSettings.fogColor = fog;
        RenderSettings.fogDensity = fogDensity;
        RenderSettings.sunColor = sunColor;
        RenderSettings.ambientSkyColor = ambientSky;
    }
}

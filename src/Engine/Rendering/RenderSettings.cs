using System.Numerics;

namespace Engine;

/// <summary>Scene-wide lighting, sky and fog that the host's renderer reads every frame.</summary>
public static class RenderSettings
{
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public static Vector3 sunDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));
    public static Color sunColor = new(0.78f, 0.75f, 0.68f);
    public static Color ambientSkyColor = new(0.40f, 0.46f, 0.58f);
    public static Color ambientGroundColor = new(0.30f, 0.28f, 0.27f);
    public static Color skyTopColor = new(0.27f, 0.52f, 0.93f);
    public static Color skyHorizonColor = new(0.74f, 0.87f, 1.0f);
    public static Color fogColor = new(0.74f, 0.86f, 0.98f);
    /// <summary>Fog thickness per world unit (0 = none).</summary>
    public static float fogDensity = 0.0085f;
    public static bool shadows = true;
    /// <summary>Soft clouds drawn around the camera.</summary>
    public static bool clouds = true;

    public static void Reset()
    {
        sunDirection = Vector3.Normalize(new Vector3(0.45f, -0.85f, 0.35f));
        sunColor = new(0.78f, 0.75f, 0.68f);
        ambientSkyColor = new(0.40f, 0.46f, 0.58f);
        ambientGroundColor = new(0.30f, 0.28f, 0.27f);
        skyTopColor = new(0.27f, 0.52f, 0.93f);
        skyHorizonColor = new(0.74f, 0.87f, 1.0f);
        fogColor = new(0.74f, 0.86f, 0.98f);
        fogDensity = 0.0085f;
        shadows = true;
        clouds = true;
    }
}

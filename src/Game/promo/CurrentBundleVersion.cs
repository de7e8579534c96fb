namespace GameCenter.Util;

/// <summary>The app's version code, as the promotion and feedback services expect it.</summary>
public static class CurrentBundleVersion
{
    public static readonly string version = "10002";
}

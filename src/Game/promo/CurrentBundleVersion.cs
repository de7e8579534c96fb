namespace GameCenter.Util
{
    /// <summary>The app's version code as the publisher's services know it.</summary>
    public static class CurrentBundleVersion
    {
        public static string version = "10002";
    }
}

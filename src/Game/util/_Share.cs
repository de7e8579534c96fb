namespace CUtil
{
    /// <summary>Sharing through the host SDK's share dialog.</summary>
    public static class _Share
    {
        /// <summary>The title is both the dialog's and the shared text's; the link is not passed on.</summary>
        public static void ShareText(string title, string content, string url) => KorvaneSDK.ShareText(title, title, content);

        public static void ShareImage(string title, Texture2D content, string url) { }
        public static void ShareScreenShoot(string title, string url) { }
    }
}

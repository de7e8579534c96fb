/*
 * Loads the settings record from the shipped content on the first read of Instance and keeps it,
 * using a record with an empty id when none is found; a runtime reset drops it, so the next read
 * loads again.
 */
namespace CUtil
{
    /// <summary>Publisher settings record, loaded by name from the shipped content.</summary>
    [Serializable]
    public class KorvaneData
    {
        public const string MDAssetPath = "Korvane/Resources";
        public const string MDAssetName = "KorvaneData";
        public const string BDAssetExtension = ".asset";

        static KorvaneData? instance;

        static KorvaneData() => Runtime.ResetHooks += () => instance = null;

        public string facebookApplicationId = "";

        public static KorvaneData Instance => instance ??= Resources.Load<KorvaneData>(MDAssetName) ?? new KorvaneData();
    }
}

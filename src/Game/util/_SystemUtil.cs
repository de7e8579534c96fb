namespace CUtil
{
    /// <summary>Country and consent-region answers.</summary>
    public static class _SystemUtil
    {
        public static readonly List<string> gdprlst;

        static _SystemUtil()
        {
            gdprlst =
            [
                "no", "ua", "at", "be", "bg", "cy", "cz", "dk", "ee", "fi", "fr", "de", "gr", "hu", "ie",
                "it", "lv", "lt", "lu", "mt", "nl", "pl", "pt", "ro", "si", "sk", "es", "se", "gb", "uk",
            ];
        }

        public static string _country() => "cn";
        public static string _language() => "zh";

        /// <summary>Whether EU consent rules apply; the host SDK knows, the editor never asks it.</summary>
        public static bool gdprMember()
        {
            if (Application.isEditor) return false;
            return KorvaneSDK.IsEurope();
        }
    }
}

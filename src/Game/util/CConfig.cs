namespace CUtil
{
    /// <summary>The shipped SDK configuration ("sdkconfig"): values keyed by a logical name plus the platform suffix.</summary>
    public static class CConfig
    {
        public const string AssetName = "sdkconfig";

        static JSONNode? _json;

        static CConfig() => Runtime.ResetHooks += () => _json = null;

        public static string platform => "_android";

        /// <summary>Settings prefix that overrides a shipped value for a deployment ("SdkConfig:ironsource_key_android").</summary>
        public const string SettingPrefix = "SdkConfig:";

        /// <summary>
        /// The text under <paramref name="arg"/> + the platform suffix; null when absent. A deployment setting of the
        /// same name wins over the shipped asset, so keys need not be baked into the build.
        /// </summary>
        public static string? Get(string arg)
        {
            string key = arg + platform;
            if (AppSettings.Has(SettingPrefix + key)) return AppSettings.Get(SettingPrefix + key, "");
            var node = Load()?[key];
            return node is null || node.IsNull || node.IsObject || node.IsArray ? null : node.Value;
        }

        /// <summary>The array under <paramref name="arg"/> + the platform suffix, as text; empty when absent.</summary>
        public static string[] GetArray(string arg)
        {
            var node = Load()?[arg + platform];
            if (node is null || !node.IsArray) return [];
            var items = new List<string>(node.Count);
            foreach (var child in node.Children) items.Add(child.Value);
            return items.ToArray();
        }

        // Until a parse succeeds every call tries again; once held, the configuration is never re-read.
        static JSONNode? Load()
        {
            if (_json is not null) return _json;
            var asset = Resources.Load<TextAsset>(AssetName);
            if (asset == null) return null;
            try
            {
                var parsed = JSONNode.Parse(asset.text);
                if (parsed.IsObject) _json = parsed;
            }
            catch (ArgumentException e)
            {
                Debug.LogError(AssetName + " is not valid JSON: " + e.Message);
            }
            return _json;
        }
    }
}

using System.Globalization;
using System.Text;
using GameCenter.Util;

/// <summary>
/// The device-parameter string the support service files feedback under ("clientId=…&amp;pid=…&amp;…"), and its
/// sealed form, the common code.
/// </summary>
public class FeedbackParamUtil
{
    /// <summary>Parameter keys; those without a query key add nothing to the string.</summary>
    public enum ParamKey
    {
        client_id = 0,
        product_id = 1,
        channel_id = 2,
        version_code = 3,
        version_name = 4,
        mode = 5,
        manufacturer = 6,
        sdk = 7,
        os = 8,
        network = 9,
        country_code = 10,
        locale = 11,
        pkg = 12,
        width = 13,
        height = 14,
        densityDpi = 15,
        network_int = 16,
    }

    /// <summary>The feedback record, fields in the form's order. The request sends a form built from the same values.</summary>
    [Serializable]
    public class FeedBackJosn
    {
        public string feedback_id;
        public string email;
        public string contact_way;
        public string content;
        public string request_time;
        public string common_code;

        public FeedBackJosn() : this("", "", "", "", "", "") { }

        public FeedBackJosn(string feedback_id, string email, string contact_way, string content, string request_time, string common_code)
        {
            this.feedback_id = feedback_id;
            this.email = email;
            this.contact_way = contact_way;
            this.content = content;
            this.request_time = request_time;
            this.common_code = common_code;
        }
    }

    public const string BuildClassName = "android.os.Build";
    public const string LocaleClassName = "java.util.Locale";

    public static readonly FeedbackParamUtil Instance = new();

    static AndroidJavaClass? s_build;

    /// <summary>"android.os.Build"; made on first use, so a bridge that registers its classes late still serves.</summary>
    public static AndroidJavaClass Build => s_build ??= new AndroidJavaClass(BuildClassName);

    /// <summary>Keys 0 to 15 in value order: everything but <see cref="ParamKey.network_int"/>.</summary>
    static readonly ParamKey[] s_commonKeys = Enumerable.Range(0, 16).Select(i => (ParamKey)i).ToArray();

    /// <summary>The common code of the form: the parameter string, sealed and URL-escaped.</summary>
    public string GetCommonCode(int pid) => Encode(getCommonParams(pid));

    /// <summary>The parameter string for every common key, without a leading "&amp;".</summary>
    public string getCommonParams(int uiVersion) => handleFirstParamLazy(getSpecifiedParam(false, uiVersion, s_commonKeys), true);

    public static string Encode(string json) => EncryptUtil.UrlEncode(EncryptUtil.DesEncrypt(json, FeedbackSettings.CipherKey));

    /// <summary>
    /// "&amp;key=value" for each key that has a query key, in the given order. A client id that cannot be read
    /// is reported and passed on: no parameter string is made without it.
    /// </summary>
    public string getSpecifiedParam(bool needEncode, int uiVersion, ParamKey[] keys)
    {
        if (keys is null || keys.Length == 0) return "";
        var sb = new StringBuilder(256);
        foreach (var key in keys)
        {
            switch (key)
            {
                case ParamKey.client_id:
                    string cid;
                    try { cid = KorvaneSDK.GetCID(); }
                    catch (Exception e)
                    {
                        Debug.LogError("feedback: the client id cannot be read: " + e.Message);
                        throw;
                    }
                    sb.Append("&clientId=").Append(cid);
                    break;
                case ParamKey.product_id:
                    sb.Append("&pid=").Append(uiVersion.ToString(CultureInfo.InvariantCulture));
                    break;
                case ParamKey.version_code:
                    sb.Append("&versionCode=").Append(CurrentBundleVersion.version);
                    break;
                case ParamKey.version_name:
                    sb.Append("&versionName=").Append(Application.version);
                    break;
                case ParamKey.mode:
                    string model = SystemInfo.deviceModel.ToLowerInvariant();
                    sb.Append("&model=").Append(needEncode ? EncryptUtil.UrlEncode(model) : model);
                    break;
                case ParamKey.manufacturer:
                    string maker = GetManufactyrer().ToLowerInvariant();
                    sb.Append("&manufacturer=").Append(needEncode ? EncryptUtil.UrlEncode(maker) : maker);
                    break;
                case ParamKey.os:
                    sb.Append("&os=").Append(SystemInfo.operatingSystem);
                    break;
                case ParamKey.country_code:
                    sb.Append("&ccode=").Append(getLocale());
                    break;
                case ParamKey.locale:
                    sb.Append("&locale=").Append(getLocale());
                    break;
                case ParamKey.pkg:
                    sb.Append("&packageName=").Append(Application.identifier);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Fixes the leading "&amp;" of a parameter string: removed when nothing comes before it
    /// (<paramref name="isNoOtherParam"/>), added when missing otherwise. An empty string stays empty.
    /// </summary>
    public static string handleFirstParamLazy(string param, bool isNoOtherParam)
    {
        if (string.IsNullOrEmpty(param)) return param;
        if (isNoOtherParam) return param[0] == '&' ? param[1..] : param;
        return param[0] == '&' ? param : "&" + param;
    }

    public static string GetManufactyrer() => Build.GetStatic<string>("MANUFACTURER") ?? "";

    /// <summary>The default locale as "language_country" in lower case (en_us), or "" when there is none.</summary>
    public static string getLocale()
    {
        using var localeClass = new AndroidJavaClass(LocaleClassName);
        var locale = localeClass.CallStatic<AndroidJavaObject>("getDefault");
        if (locale is null) return "";
        return (locale.Call<string>("getLanguage") + "_" + locale.Call<string>("getCountry")).ToLowerInvariant();
    }
}

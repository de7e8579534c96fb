/*
 * Maps remote-configuration keys to constants and reads their values through KorvaneSDK as text,
 * whole numbers or switches. The keys are opaque strings, so callers name them through these
 * constants. NativeVideoManager hands the PROMOTE_GAME_YSAD group to a VideoCloudAttributeMessage,
 * which reads the values through the typed methods here.
 */
namespace GameCenter.Util;

/// <summary>Remote-configuration keys of the promotion library and typed reads of their values.</summary>
public static class CloudHelper
{
    public const string GAME_MODULE_NAME = "g_trade_game_app_v1";
    public const string PROMOTE_MODULE_NAME = "game_promote";

    public const string PROMOTE_GAME_SQCARD_ENABLE = "1HxnQcG";
    public const string PROMOTE_GAME_SQCARD_TEXT_TITLE = "lHcAe5c";
    public const string PROMOTE_GAME_SQCARD_VIDEO_URL = "0FkZBB";
    public const string PROMOTE_GAME_SQCARD_PKG_URL = "XeKiyw";
    public const string PROMOTE_GAME_SQCARD_PKG_URL_FORMAT = "kPMmyZS";
    public const string PROMOTE_GAME_SQCARD_PKG_URL_CHANNEL = "EhXhDN";
    public const string PROMOTE_GAME_SQCARD_LABLE_NUM_NEW = "8aQYVAN";
    public const string PROMOTE_GAME_SQCARD_SHOW_INTERVAL = "maHd2l4";
    public const string PROMOTE_GAME_SQCARD_PACKAGE = "AHBJfm7";
    public const string PROMOTE_GAME_SQCARD_VIDEO_COORD = "JHrhRSq";

    public const string PROMOTE_GAME_SPLASH_LABEL_NUM = "EHEn37U";
    public const string PROMOTE_GAME_SPLASH_LOAD_ENABLE = "BGPbFy";
    public const string PROMOTE_GAME_SPLASH_SHOW_ENABLE = "UPYiRXX";
    public const string PROMOTE_GAME_SPLASH_SHOWTIME = "AaBqUlG";
    public const string PROMOTE_GAME_SPLASH_PIC_URL_1080_1920 = "tPZ7Kep";
    public const string PROMOTE_GAME_SPLASH_PIC_URL_720_1280 = "CG9LCNz";
    public const string PROMOTE_GAME_SPLASH_PIC_URL_540_960 = "iacD45P";
    public const string PROMOTE_GAME_SPLASH_BTN_URL = "jHli37e";
    public const string PROMOTE_GAME_SPLASH_PKG_URL = "AHrFuup";
    public const string PROMOTE_GAME_SPLASH_SHOW_INTERVAL = "qPeOODE";
    public const string PROMOTE_GAME_SPLASH_SHOW_TIMES = "xPwhGMC";
    public const string PROMOTE_GAME_SPLASH_PACKAGE = "MaUZDJ0";
    public const string PROMOTE_GAME_SPLASH_DISTANCE = "ZaCzhcw";

    public const string PROMOTE_GAME_YSAD_ENABLE = "zGtGVen";
    /// <summary>
    /// Holds a link template: VideoCloudAttributeMessage puts the package after "details?id=" and
    /// the channel after the referrer mark.
    /// </summary>
    public const string PROMOTE_GAME_YSAD_PKG_URL_FORMAT = "3GNUX7P";
    public const string PROMOTE_GAME_YSAD_PKG_URL_CHANNEL = "ma3ncA9";
    public const string PROMOTE_GAME_YSAD_PACKAGE = "uGbQeaR";
    public const string PROMOTE_GAME_YSAD_TEXT_TITLE = "bGea8Qe";
    public const string PROMOTE_GAME_YSAD_IMAGE_URL = "ZHAN95a";
    /// <summary>
    /// A list in the form "url&amp;md5;url&amp;md5"; the package and title lists are matched to it
    /// by position.
    /// </summary>
    public const string PROMOTE_GAME_YSAD_VIDEO_URL = "lahpLqo";
    public const string PROMOTE_GAME_YSAD_SHOW_INTERVAL = "MH1X53W";
    public const string PROMOTE_GAME_YSAD_LABLE_NUM_NEW = "VHYvCFG";
    /// <summary>
    /// Read as a whole number, the page on which the native video may show; when it is unset the
    /// page is -1, which is none of the PromoPages numbers 1 to 3.
    /// </summary>
    public const string PROMOTE_GAME_YSAD_VIDEO_COORD = "wUzTN9";

    /// <summary>
    /// The default may be null, so callers that split or measure the text replace null with ""
    /// first.
    /// </summary>
    public static string? GetString(string key, string? defaultValue = null) => KorvaneSDK.GetCloudAttributeValue(key, defaultValue!);

    /// <summary>
    /// GetBool reads through this method too, passing its default as 1 or 0.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => KorvaneSDK.GetCloudAttributeValue(key, defaultValue);

    /// <summary>Only the integer 1 is true.</summary>
    public static bool GetBool(string key, bool defaultValue = false) => GetInt(key, defaultValue ? 1 : 0) == 1;
}

/// <summary>An ad network error: a code and a description, as the SDK reports them.</summary>
public sealed class AdNetworkError(int code, string description)
{
    public const int NoFill = 509;
    public const int NotReady = 520;
    public const int NotInitialised = 508;
    public const int ShowInProgress = 526;
    public const int ShowFailed = 1022;

    public int getCode() => code;
    public string getDescription() => description;
    public override string ToString() => $"code: {code}, description : {description}";
}

/// <summary>The placement an ad was shown for; the game always uses the default one.</summary>
public sealed class AdNetworkPlacement(string placementName, string rewardName, int rewardAmount)
{
    public string getPlacementName() => placementName;
    public string getRewardName() => rewardName;
    public int getRewardAmount() => rewardAmount;
    public override string ToString() => $"{placementName} : {rewardName} : {rewardAmount}";
}

/// <summary>A banner size by name ("BANNER", "LARGE", "RECTANGLE", "SMART").</summary>
public sealed class AdNetworkBannerSize(string description)
{
    public static readonly AdNetworkBannerSize BANNER = new("BANNER");
    public string Description { get; } = description;

    /// <summary>Height in reference pixels of a banner of this size.</summary>
    public int Height => Description.ToUpperInvariant() switch
    {
        "LARGE" => 90,
        "RECTANGLE" => 250,
        _ => 50,
    };
}

public enum AdNetworkBannerPosition { TOP, BOTTOM }

/// <summary>Ad formats the SDK can be initialised for.</summary>
public static class AdNetworkAdUnits
{
    public const string REWARDED_VIDEO = "rewardedvideo";
    public const string INTERSTITIAL = "interstitial";
    public const string BANNER = "banner";
    public static readonly string[] All = [REWARDED_VIDEO, INTERSTITIAL, BANNER];
}

using CUtil;

/// <summary>The game's way to show an ad: the facade's callbacks reduced to one result.</summary>
public static class KorvaneMgr
{
    /// <summary>
    /// Rewarded ad: <paramref name="isSucceed"/>(true) when the reward is earned, (false) when the ad has ended
    /// (also after a reward); nothing on a show error or when nothing is loaded.
    /// </summary>
    public static void PlayAd(Action<bool>? isSucceed)
    {
        AD.Instance.PlayReward(
            () => Debug.Log("---------------- Reward AD Showed"),
            () =>
            {
                Debug.Log("---------------- Reward AD end");
                isSucceed?.Invoke(false);
            },
            () =>
            {
                Debug.Log("---------------- Reward AD Rewarded");
                isSucceed?.Invoke(true);
            },
            error => Debug.Log("---------------- Reward AD err = " + error));
    }

    /// <summary>Interstitial: (true) once it has closed, (false) on a show error; nothing when nothing is loaded.</summary>
    public static void PlayIntersitialAd(Action<bool>? isSucceed)
    {
        AD.Instance.PlayIntersitial(
            () => { },
            () => isSucceed?.Invoke(true),
            _ => isSucceed?.Invoke(false));
    }

    public static bool IsRewardAdReady() => AD.Instance.IsRewardReady();
    public static bool IsIntersitialAdReady() => AD.Instance.IsIntersitialReady();
}

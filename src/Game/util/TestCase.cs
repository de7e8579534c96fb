/*
 * Offers manual checks of the SDK wrappers: Start logs a test event and shows the consent answer
 * once, Update keeps the ad buttons in step with ad readiness, and the public methods each trigger
 * one ad or buzz.
 */
using CUtil;

namespace CTest
{
    /// <summary>The diagnostic scene's component: exercises ads, vibration, analytics and the GDPR answer.</summary>
    public class TestCase : MonoBehaviour
    {
        public Text gdpr;
        public Button btnReward;
        public Button btnIntersitial;

        protected override void Start()
        {
            _Analytics.Instance.LogEvent("Test Begin");
            _Debug.Log("test NativeLog");
            gdpr.text = "GDPR:" + _SystemUtil.gdprMember();
            AD.Instance.ShowDebugLog(true);
        }

        protected override void Update()
        {
            // Polled every frame, so a button becomes clickable or greys out as soon as the
            // reported readiness changes.
            btnReward.interactable = AD.Instance.IsRewardReady();
            btnIntersitial.interactable = AD.Instance.IsIntersitialReady();
        }

        /// <summary>
        /// The callbacks are empty, so an ad's outcome changes nothing in this scene.
        /// </summary>
        public void PlayReward() => AD.Instance.PlayReward(() => { }, () => { }, () => { }, _ => { });
        public void PlayIntersitial() => AD.Instance.PlayIntersitial(() => { }, () => { }, _ => { });
        public void VibrateSmallTest() => _Vibrate.vibrateSmall();
        public void VibrateMediumTest() => _Vibrate.vibrateMedium();
        public void VibrateLargeTest() => _Vibrate.vibrateLarge();
    }
}

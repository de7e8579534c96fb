/// <summary>Standard app-event names and parameter names for <see cref="KorvaneSDK.LogByFacebook"/>.</summary>
public static class FacebookAnalytics
{
    /// <summary>
    /// These texts go as the first argument of KorvaneSDK.LogByFacebook, which hands them on
    /// unaltered. They are Facebook's own identifiers, so a changed value would arrive as a
    /// different event even though the C# code still compiles.
    /// </summary>
    public static class AppEventName
    {
        public const string AchievedLevel = "fb_mobile_level_achieved";
        public const string ActivatedApp = "fb_mobile_activate_app";
        public const string AddedPaymentInfo = "fb_mobile_add_payment_info";
        public const string AddedToCart = "fb_mobile_add_to_cart";
        public const string AddedToWishlist = "fb_mobile_add_to_wishlist";
        public const string CompletedRegistration = "fb_mobile_complete_registration";
        public const string CompletedTutorial = "fb_mobile_tutorial_completion";
        public const string InitiatedCheckout = "fb_mobile_initiated_checkout";
        public const string Purchased = "fb_mobile_purchase";
        public const string Rated = "fb_mobile_rate";
        public const string Searched = "fb_mobile_search";
        public const string SpentCredits = "fb_mobile_spent_credits";
        public const string UnlockedAchievement = "fb_mobile_achievement_unlocked";
        public const string ViewedContent = "fb_mobile_content_view";
    }

    /// <summary>
    /// These are keys for the dictionary given to LogByFacebook. The value beside a key has to be
    /// text, int, float, double or bool, because the Bundle conversion behind that call leaves out
    /// other types.
    /// </summary>
    public static class AppEventParameterName
    {
        public const string ContentID = "fb_content_id";
        public const string ContentType = "fb_content_type";
        public const string Currency = "fb_currency";
        public const string Description = "fb_description";
        /// <summary>
        /// A level held as int 12 travels through putInt, while the same level held as long 12L is
        /// dropped and the event goes out without it.
        /// </summary>
        public const string Level = "fb_level";
        public const string MaxRatingValue = "fb_max_rating_value";
        public const string NumItems = "fb_num_items";
        public const string PaymentInfoAvailable = "fb_payment_info_available";
        public const string RegistrationMethod = "fb_registration_method";
        public const string SearchString = "fb_search_string";
        public const string Success = "fb_success";
    }
}

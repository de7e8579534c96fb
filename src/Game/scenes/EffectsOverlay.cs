/// <summary>The race effects' own canvas: the banner that drops in when a runner is out.</summary>
public static class EffectsOverlay
{
    public static void Build(RaceEffects effects)
    {
        var canvasRt = (RectTransform)GameObject.CreateWith<RectTransform>("EffectsCanvas").transform;
        // Over the race HUD, under nothing that matters: the banner only shows while racing.
        canvasRt.gameObject.AddComponent<Canvas>().sortingOrder = 5;
        var scaler = canvasRt.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;

        var banner = Ui.Panel(canvasRt, "OutBanner", new Vector2(0.5f, 1f), new Vector2(0f, 110f), new Vector2(560f, 84f), Color.Hex("#2B2250"), 24f);
        var stripe = Ui.Image(Ui.Rect(banner.rectTransform, "Stripe", new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(520f, 8f)), null, UiArt.Red);
        stripe.cornerRadius = 4f;
        var cross = Ui.Icon(banner.rectTransform, "Cross", UiArt.Cross, new Vector2(0f, 0.5f), new Vector2(18f, 4f), 54f);
        cross.raycastTarget = false;
        var label = Ui.Label(banner.rectTransform, "Text", "", new Vector2(0.5f, 0.5f), new Vector2(28f, 4f), new Vector2(470f, 70f), 38, Color.white);
        banner.gameObject.SetActive(false);
        effects.outBanner = banner.rectTransform;
        effects.outBannerText = label;
    }
}

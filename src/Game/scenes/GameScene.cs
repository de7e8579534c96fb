using System.IO;

/// <summary>
/// Scene 1: the race, the menus and the services. Objects are created in the order the start-up relies on:
/// the race manager, then the progress store (whose creation starts the host SDK and the ads), then the
/// menus; the first frame then builds the wardrobe and the saved level behind the start panel.
/// </summary>
public sealed class GameScene : ISceneBuilder
{
    public string Name => "Game";

    /// <summary>
    /// What the build of this scene reads and draws that belongs to no scene: the level files and the menus' generated
    /// pictures, kept in their caches for the build. A host may run it on another thread while it opens its window, as
    /// long as no other game code runs until it returns.
    /// </summary>
    public static void PrepareAhead()
    {
        string folder = LevelBuilder.DefaultFolder;
        if (Directory.Exists(folder))
        {
            foreach (var file in Directory.GetFiles(folder, "level_*.json"))
            {
                // A broken file is reported by the build itself, which parses it again.
                try { LevelData.Load(file); }
                catch (LevelFormatException) { }
            }
        }
        UiArt.Countdown();
        foreach (var skin in Catalog.Skins) SkinLooks.Swatch(skin.Look);
    }

    public void Build(Scene scene)
    {
        GameSettings.Apply();
        var skins = SkinLooks.BuildTemplates(Catalog.Skins);
        var race = RaceScenePart.Build(null, skins);
        var map = race.map;

        var store = new GameObject("PlayerInfoManager").AddComponent<PlayerInfoManager>();
        store._newPlayInverCondition = 2;
        store._winPlayInverCondition = 3;

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        MenuBuilder.Build(ui, map, skins, Catalog.Actions.Select(a => a.State).ToList());
        if (race.effects is not null) EffectsOverlay.Build(race.effects);
        PromoGamePart.Build(ui);
        RateCanvasTemplate.Register();
        new GameObject("RatePrompt").AddComponent<RatePrompt>();

        if (LaunchOptions.autoplay || LaunchOptions.quitAfterRaces > 0)
        {
            var auto = new GameObject("AutoPlayer").AddComponent<AutoPlayer>();
            auto._ui = ui;
            auto._quitAfterRaces = LaunchOptions.quitAfterRaces;
            // Without --autoplay the races are only counted; the player keeps the controls.
            auto._drive = LaunchOptions.autoplay;
        }
    }
}

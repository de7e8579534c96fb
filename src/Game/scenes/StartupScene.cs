/// <summary>Scene 0: the start-up scene with the promo splash, in front of the game scene.</summary>
public sealed class StartupScene : ISceneBuilder
{
    public string Name => "Startup";

    public void Build(Scene scene) => PromoScenePart.BuildStartup();
}

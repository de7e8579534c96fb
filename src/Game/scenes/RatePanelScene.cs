/// <summary>
/// The game scene with the rate panel opened on its first frame (`--scene rate-panel`), for looking at the
/// panel without winning three races first.
/// </summary>
public sealed class RatePanelScene : ISceneBuilder
{
    public const string SceneName = "rate-panel";

    public string Name => "RatePanel";

    public void Build(Scene scene)
    {
        new GameScene().Build(scene);
        new GameObject("RatePanelOpener").AddComponent<RatePanelOpener>();
    }
}

/// <summary>Opens the rate panel once the menus are up.</summary>
public class RatePanelOpener : MonoBehaviour
{
    protected override void Start() => RatePanelController.ShowPanel(
        onPanelClose: page => Debug.Log("rate panel closed on the " + (page == RatePanelType.RatePanel ? "rating" : "suggestion") + " page"));
}

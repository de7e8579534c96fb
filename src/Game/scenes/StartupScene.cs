/// <summary>Scene 0: the start-up scene. It hands over to the game scene at once.</summary>
public sealed class StartupScene : ISceneBuilder
{
    public string Name => "Startup";

    public void Build(Scene scene) => new GameObject("Startup").AddComponent<StartupLoader>();
}

/// <summary>Loads the game scene on the first frame.</summary>
public class StartupLoader : MonoBehaviour
{
    protected override void Start() => SceneManager.LoadScene(GameScenes.GameSceneIndex);
}

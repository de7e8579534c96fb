namespace Desktop.Scenes;

/// <summary>Every runner clip and victory dance side by side ("--scene rig-gallery").</summary>
public sealed class RigGalleryScene : ISceneBuilder
{
    public const string SceneName = "rig-gallery";
    public string Name => SceneName;
    public void Build(Scene scene) => RigGallery.Build();
}

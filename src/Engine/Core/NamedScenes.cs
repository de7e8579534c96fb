namespace Engine;

/// <summary>
/// Scenes a host can open by name from its command line ("lookandfeel", "rig-gallery", "diagnostic" …).
/// Each layer adds its own; the host needs none of their types to find them.
/// </summary>
public static class NamedScenes
{
    static readonly Dictionary<string, ISceneBuilder> s_scenes = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds or replaces the builder opened by <paramref name="name"/>.</summary>
    public static void Register(string name, ISceneBuilder builder) => s_scenes[name] = builder;

    public static bool TryGet(string name, out ISceneBuilder builder)
    {
        if (s_scenes.TryGetValue(name, out var b)) { builder = b; return true; }
        builder = null!;
        return false;
    }

    /// <summary>The registered names, sorted (for usage messages).</summary>
    public static IReadOnlyList<string> Names => s_scenes.Keys.Order(StringComparer.OrdinalIgnoreCase).ToArray();
}

/*
 * Keeps templates built by code under a name. Registering stores only a builder; LoadTemplate runs
 * it on the first request and caches the result. The lock on s_templateBuilders guards both
 * dictionaries, and the reset hook empties just the built templates, so the builders stay and run
 * again after a reset.
 */
namespace Engine;

public static partial class Resources
{
    static readonly Dictionary<string, Func<GameObject>> s_templateBuilders = new(StringComparer.Ordinal);
    static readonly Dictionary<string, GameObject> s_templates = new(StringComparer.Ordinal);
    static bool s_templateResetHooked;

    /// <summary>
    /// Ships a template built by code under <paramref name="name"/>: <c>Load&lt;GameObject&gt;(name)</c> builds it on
    /// first use and hands out that template until the runtime is reset.
    /// </summary>
    public static void RegisterTemplate(string name, Func<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_templateBuilders)
        {
            s_templateBuilders[name] = build;
            // Forgets what an earlier builder of this name made, so the next load runs the new
            // one.
            s_templates.Remove(name);
            if (!s_templateResetHooked)
            {
                s_templateResetHooked = true;
                Runtime.ResetHooks += () => { lock (s_templateBuilders) s_templates.Clear(); };
            }
        }
    }

    static GameObject? LoadTemplate(string name)
    {
        Func<GameObject>? build;
        lock (s_templateBuilders)
        {
            // A destroyed template counts as a miss and is built again.
            if (s_templates.TryGetValue(name, out var cached) && !cached.destroyed) return cached;
            if (!s_templateBuilders.TryGetValue(name, out build)) return null;
        }
        var made = build();
        if (!made.IsTemplate) throw new InvalidOperationException($"the builder of '{name}' made a scene object, not a template");
        lock (s_templateBuilders) s_templates[name] = made;
        return made;
    }
}

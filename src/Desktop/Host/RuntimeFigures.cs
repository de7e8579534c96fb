using System.Runtime.CompilerServices;

namespace Desktop.Host;

/// <summary>How the running process was built and the collector settings it really got, for the bench and soak figures.</summary>
static class RuntimeFigures
{
    public static void Print(TextWriter o)
    {
        // A natively compiled executable has no JIT: it can run no code it did not bring.
        o.WriteLine($"runtime_code={(RuntimeFeature.IsDynamicCodeSupported ? "jit" : "native")}");
        var gc = GC.GetConfigurationVariables();
        o.WriteLine($"gc_concurrent={Setting(gc, "ConcurrentGC")}");
        o.WriteLine($"gc_server={Setting(gc, "ServerGC")}");
        o.WriteLine($"gc_conserve_memory={Setting(gc, "GCConserveMem")}");
        o.WriteLine($"gc_gen0_max_budget={Setting(gc, "GCGen0MaxBudget")}");
    }

    static string Setting(IReadOnlyDictionary<string, object> gc, string name) =>
        gc.TryGetValue(name, out var v) ? Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant() : "?";
}

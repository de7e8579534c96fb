/*
 * Guards the Raylib boundary twice, in the package references of the project files and in the
 * references of the compiled assemblies.
 */
using System.Reflection;
using System.Xml.Linq;

namespace Desktop.Tests;

/// <summary>Graphics stay behind one door: only the desktop executable may use Raylib.</summary>
public class RaylibBoundaryTests
{
    static string RepoRoot()
    {
        // The tests run from a build output folder, so the root is found by climbing until the
        // solution file appears.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "ParkourLaps.slnx"))) return d.FullName;
        throw new InvalidOperationException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void OnlyTheDesktopProjectReferencesRaylib()
    {
        var root = RepoRoot();
        // Build folders are skipped so that only source projects count, and separators are unified
        // so that the expected path holds on Windows too.
        var referencing = Directory.EnumerateFiles(root, "*.csproj", SearchOption.AllDirectories)
            .Where(p => !p.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !p.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .Where(p => XDocument.Load(p).Descendants("PackageReference")
                .Any(e => ((string?)e.Attribute("Include"))?.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase) == true))
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .ToList();
        Assert.Equal(["src/Desktop/Desktop.csproj"], referencing);
    }

    [Theory]
    [InlineData(typeof(Engine.GameObject))]
    [InlineData(typeof(GameScenes))]
    public void EngineAndGameAssembliesDoNotLinkRaylib(Type fromAssembly)
    {
        var refs = fromAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name!).ToList();
        Assert.DoesNotContain(refs, n => n.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase));
        // A counter-check: the desktop assembly does list Raylib-cs, so the search above looks for
        // a name that really shows up in such lists.
        Assert.Contains(typeof(Desktop.CommandLine).Assembly.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }
}

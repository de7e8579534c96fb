using System.Reflection;

// Runs every bench section (a class implementing IBenchSection) and prints name=value lines.
// `dotnet run -c Release --project bench [section...]`
var sections = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchSection).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchSection)Activator.CreateInstance(t)!)
    .OrderBy(s => s.Name, StringComparer.Ordinal)
    .ToList();
var wanted = args.Length == 0 ? sections : sections.Where(s => args.Contains(s.Name)).ToList();
Engine.Debug.consoleEnabled = false;
foreach (var s in wanted)
{
    Console.Error.WriteLine($"# {s.Name}");
    s.Run(static (name, value) => Console.WriteLine($"{name}={value}"));
}
return 0;

/// <summary>One group of figures; report each as a name=value line.</summary>
public interface IBenchSection
{
    string Name { get; }
    void Run(Action<string, string> report);
}

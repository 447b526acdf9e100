using System.Reflection;

namespace Drums.Bench;

/// <summary>A benchmark section: prints its own figures.</summary>
public interface IBench
{
    string Name { get; }

    void Run();
}

public static class Program
{
    /// <summary>Runs every section, or those whose names contain one of the arguments.</summary>
    public static int Main(string[] args)
    {
        var benches = Assembly.GetExecutingAssembly().GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .Where(b => args.Length == 0 || args.Any(a => b.Name.Contains(a, StringComparison.OrdinalIgnoreCase)))
            .ToList();
        foreach (var bench in benches)
        {
            Console.WriteLine($"== {bench.Name}");
            bench.Run();
        }

        return 0;
    }
}

/*
 * Finds every concrete IBenchmark in this assembly by reflection, so a new benchmark needs only a
 * class with a public parameterless constructor to be listed and run.
 */
namespace Sorvane.Bench;

/// <summary>Runs the named benchmarks (all without a name). Build in Release: <c>dotnet run -c Release --project bench/Sorvane.Bench -- NAME</c>.</summary>
public static class Program
{
    /// <summary>Entry point.</summary>
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(IBenchmark).IsAssignableFrom(t))
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length > 0 && args[0] is "--list" or "--help")
        {
            foreach (var b in all) Console.WriteLine($"{b.Name,-16} {b.Summary}");
            return 0;
        }
        // The name must match exactly, including case; only the first argument selects.
        var chosen = args.Length == 0 ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"bench: no benchmark named '{args[0]}' (try --list)");
            return 2;
        }
        int status = 0;
        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}: {b.Summary}");
            // Combining with OR keeps a failure even when later benchmarks return 0; a named
            // benchmark receives the arguments after its name.
            status |= b.Run(args.Length == 0 ? [] : args[1..]);
        }
        return status;
    }
}

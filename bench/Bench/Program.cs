
/*
 * Finds the benchmarks by reflection and runs the chosen ones in ordinal name order, so a new
 * IBenchmark class needs no registration.
 */
namespace Bench;

/// <summary>One benchmark: prints its figures; never fails a build.</summary>
public interface IBenchmark
{
    string Name { get; }

    void Run();
}

public static class Program
{
    /// <summary>Runs the named benchmarks, or every one: dotnet run -c Release --project bench/Bench [-- name ...]</summary>
    public static int Main(string[] args)
    {
        // Activator needs a public parameterless constructor here; a benchmark class without one
        // makes every run throw, whichever names were given.
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        // Tested before the name filter, which would take the flag and variant for benchmark
        // names. Exit code 2 marks an unknown name on both paths.
        if (args.Length == 3 && args[0] == WindowVariants.Flag)
        {
            var bench = all.OfType<IWindowVariants>().FirstOrDefault(b => b.Name == args[1]);
            if (bench is null) return 2;
            bench.RunVariant(args[2]);
            return 0;
        }

        var chosen = args.Length == 0 ? all : all.Where(b => args.Contains(b.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        if (chosen.Count == 0)
        {
            Console.Error.WriteLine($"No benchmark named {string.Join(", ", args)}; there are: {string.Join(", ", all.Select(b => b.Name))}");
            return 2;
        }

        foreach (var b in chosen)
        {
            Console.WriteLine($"== {b.Name}");
            b.Run();
        }

        return 0;
    }
}

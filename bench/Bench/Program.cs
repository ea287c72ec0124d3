/*
 * Finds the concrete IBenchmark types of this assembly by reflection and runs the one named by the
 * first argument, or all of them. A new benchmark needs no registration, only a public
 * parameterless constructor. The remaining arguments go unchanged to each chosen benchmark.
 */
namespace Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        var all = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            System.Console.WriteLine("usage: bench NAME [args] | bench all");
            foreach (var b in all) System.Console.WriteLine($"  {b.Name,-12} {b.Description}");
            return 0;
        }
        var chosen = args[0] == "all" ? all : all.Where(b => b.Name == args[0]).ToList();
        if (chosen.Count == 0)
        {
            System.Console.Error.WriteLine($"no benchmark named '{args[0]}'");
            return 2;
        }
        int rc = 0;
        // This file beside the program marks a build published as one image.
        bool oneImage = File.Exists(Path.Combine(AppContext.BaseDirectory, "Bench.r2r.dll"));
        foreach (var b in chosen)
        {
            if (oneImage && b.StartsChildPrograms)
            {
                System.Console.Error.WriteLine($"'{b.Name}' starts a server program of its own, which a published benchmark build cannot: " +
                    $"run it with `dotnet run -c Release --project bench/Bench -- {b.Name}`");
                // Codes are combined bit by bit and later benchmarks still run: one missed target
                // (1) and one skipped benchmark (2) return 3.
                rc |= 2;
                continue;
            }
            System.Console.WriteLine($"== {b.Name}: {b.Description}");
            rc |= b.Run(args.Skip(1).ToArray());
        }
        return rc;
    }
}

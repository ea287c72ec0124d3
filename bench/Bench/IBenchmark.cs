namespace Bench;

/// <summary>One benchmark, found by name from the command line.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "frame".</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints its results; returns 0, or non-zero when a target is missed.</summary>
    int Run(string[] args);

    /// <summary>
    /// Runs a server program of ours as a child process, which cannot start from a build published as one native
    /// image with the benchmarks (its framework assemblies differ from those inside the image).
    /// </summary>
    bool StartsChildPrograms => false;
}

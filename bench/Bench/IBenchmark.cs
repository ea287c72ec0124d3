namespace Bench;

/// <summary>One benchmark, found by name from the command line.</summary>
public interface IBenchmark
{
    /// <summary>Short name used on the command line, e.g. "frame".</summary>
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints its results; returns 0, or non-zero when a target is missed.</summary>
    int Run(string[] args);
}

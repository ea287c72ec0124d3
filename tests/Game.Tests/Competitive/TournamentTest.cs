/*
 * Names the collection that keeps tournament tests from running in parallel.
 */
namespace Game.Tests.Competitive;

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TournamentTest
{
    public const string Name = "Tournaments share the process state of the manager and the clock";
}

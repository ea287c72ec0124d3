namespace Engine.Tests;

/// <summary>Tests that change process-wide state (the package root, the shared random source) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineSharedStateCollection
{
    public const string Name = "Engine shared state";
}

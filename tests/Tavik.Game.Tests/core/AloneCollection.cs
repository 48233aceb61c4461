namespace Tavik.Tests.Core;

/// <summary>Tests that must have the machine to themselves: xunit runs this collection after the parallel
/// ones, with nothing beside it.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AloneCollection
{
    public const string Name = "Alone";
}

namespace Resources.Tests.DefaultImplementations;

/// <summary>
/// The web loader's stall tests run alone: a download's pieces arrive on the wall clock a set gap apart, and the stall
/// timeout they check against is a wall-clock span too, which tests running beside them can stretch past the bound.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "wall clock";
}

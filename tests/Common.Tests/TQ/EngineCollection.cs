namespace Common.Tests.TQ;

/// <summary>Tests of code over the process-wide engine stand-in and logging front run alone, one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}

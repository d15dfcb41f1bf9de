namespace Meta.Tests.Startup;

/// <summary>The tests that read the process-wide client log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientLogCollection
{
    public const string Name = "client log";
}

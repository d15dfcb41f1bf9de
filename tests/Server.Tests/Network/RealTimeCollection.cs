namespace Server.Tests.Network;

/// <summary>Matches played in real time run alone: a starved frame loop would only test the machine's load.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "real-time network matches";
}

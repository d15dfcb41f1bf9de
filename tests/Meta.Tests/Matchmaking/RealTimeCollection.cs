namespace Meta.Tests.Matchmaking;

/// <summary>
/// Tests of matchmaking in real time (the game time between requests, a search that waits out the opponent wait
/// beside a squad's) run alone: beside other tests a starved frame loop would only measure the machine's load. So does
/// the friends' end-to-end test, whose squad comes back only after the client has seen the restarted peer and rejoined
/// it in real time (beside 70 classes it missed its 40 s once).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RealTimeCollection
{
    public const string Name = "real-time matchmaking";
}

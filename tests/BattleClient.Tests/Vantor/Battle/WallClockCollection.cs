namespace BattleClient.Tests.Vantor.Battle;

/// <summary>
/// The network battle's link over a real UDP relay runs alone: its connect and reconnect waits are on the wall clock,
/// and the suite's other battles stepping beside it on a loaded machine make them run out.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WallClockCollection
{
    public const string Name = "wall clock";
}

namespace Vantor.Foundation;

/// <summary>Connection-issue display settings of the battle client.</summary>
public readonly record struct MatchDefinition
{
    public float BadPingThreshold { get; init; }

    public int BadPingTicksCount { get; init; }
}

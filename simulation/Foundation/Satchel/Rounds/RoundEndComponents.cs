using Lattix;
using Lattix.Network;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel;

/// <summary>The round's winner by client id, one byte on the wire; 255 marks a draw.</summary>
public struct RoundResult : IComponentData
{
    public const byte Draw = 255;

    public byte ClientId;
}

/// <summary>The tick at which the pause after a round ends.</summary>
public struct RoundBetweenRounds : IComponentData
{
    public Tick EndTick;
}

/// <summary>Seconds left until the next fatigue application.</summary>
public struct Fatigue : IComponentData
{
    public float Value;
}

/// <summary>The player's opponent in the current round.</summary>
public struct SatchelOpponent : IComponentData
{
    public Entity Entity;
}

/// <summary>Whether the player won the match.</summary>
public struct SatchelFinalResult : IComponentData
{
    public bool IsWinner;
}

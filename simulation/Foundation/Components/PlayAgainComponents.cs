using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Components;

/// <summary>The player's final rematch decision.</summary>
public struct PlayAgainPlayerState : IComponentData
{
    public bool Accepted;
}

/// <summary>A team that wants a rematch, since <see cref="CreationTick"/>.</summary>
public struct PlayAgainSquad : IComponentData
{
    public Team Team;
    public Tick CreationTick;
}

/// <summary>The squad's request was handed to the host.</summary>
public struct PlayAgainRequestedTag : ITagComponent;

/// <summary>The matchmaking ticket of a squad, as UTF-8 text.</summary>
public struct PlayAgainTicket : IBufferItemData, IUtf8BufferItem
{
    public byte Value;
}

/// <summary>The tick at which the bot refuses the rematch.</summary>
public struct PlayAgainAgentRejectionTick : IComponentData
{
    public Tick Tick;
}

using Lattix;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Battle;

/// <summary>A player's rematch state, as the post-combat screen shows it.</summary>
public enum PlayAgainStatus
{
    Idle = 0,
    Waiting = 1,
    Ready = 2,
    ReadyAlone = 3,
    Expired = 4,
}

/// <summary>On a player: the rematch squad of its team.</summary>
public struct PlayAgainSquadLink : IComponentData
{
    public Entity SquadEntity;

    public PlayAgainSquadLink(Entity squadEntity) => SquadEntity = squadEntity;
}

/// <summary>On a player: its rematch status, recomputed every tick of the post-combat loop.</summary>
public struct PlayAgainSquadStatus : IComponentData
{
    public PlayAgainStatus Value;

    public PlayAgainSquadStatus(PlayAgainStatus value) => Value = value;
}

/// <summary>The player's friend keys on the result screen are set up.</summary>
public struct PlayerFriendInfo : ITagComponent;

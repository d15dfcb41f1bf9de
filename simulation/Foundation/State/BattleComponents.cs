using System.Runtime.InteropServices;
using Lattix;
using Lattix.Network;

#pragma warning disable CA1815 // Plain component values; compared field by field where needed.

namespace Vantor.Foundation;

/// <summary>The one battle entity.</summary>
public struct BattleTag : ITagComponent;

/// <summary>The entity that carries the status effects the battle itself casts.</summary>
public struct BattleOwnedTag : ITagComponent;

/// <summary>A player that left a battle nobody came back to.</summary>
public struct LeaverTag : ITagComponent;

/// <summary>A player of the match room (not a bot).</summary>
public struct MetaPlayerTag : ITagComponent;

/// <summary>The local player of a client.</summary>
public struct ProtagonistTag : ITagComponent;

/// <summary>A player driven by a bot brain.</summary>
public struct BotTag : ITagComponent;

/// <summary>The player's client is not connected.</summary>
public struct PlayerDisconnectedTag : ITagComponent;

/// <summary>The player stayed away past the rejoin deadline.</summary>
public struct PlayerIsAfkTag : ITagComponent;

/// <summary>The battle ends for the players who asked to leave it.</summary>
public struct LeaveBattleTag : ITagComponent;

/// <summary>On the battle entity while the match-end cut-scene plays.</summary>
public struct MatchEndCutscenePlayingTag : ITagComponent;

/// <summary>A team entity of the mode.</summary>
public struct TeamEntityTag : ITagComponent;

/// <summary>The entity's construction system has run.</summary>
public struct ConstructedTag : ITagComponent;

/// <summary>The next network entity number the authority hands out; the battle entity holds number 1.</summary>
public struct NetworkEntitySharedCounter : IComponentData
{
    public const ushort InitialValue = 1;

    public static readonly NetworkEntitySharedCounter Initial = new(InitialValue);

    private ushort _counter;

    public NetworkEntitySharedCounter(ushort counter) => _counter = counter;

    public readonly ushort Value => _counter;

    /// <summary>Whether the counter is outside 1 to 511, where host ids would meet the players' ids.</summary>
    public readonly bool IsOverflown => unchecked((ushort)(_counter - 1)) > 510;

    /// <summary>The current number; the counter moves on by one.</summary>
    public ushort Next() => _counter++;

    public readonly void CheckOverflow()
    {
        if (IsOverflown)
        {
            throw new InvalidOperationException("Host network entity counter overflow");
        }
    }
}

/// <summary>A returned network identity waiting for reuse; the battle entity holds the pool.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct PooledNetworkEntity : IBufferItemData
{
    public NetworkEntity Id;
    public NetworkGeneration Generation;
}

/// <summary>The entity in this world that owns the carrier; a player owns itself.</summary>
public struct OwnerEntity : IComponentData
{
    public Entity LocalEntity;

    public OwnerEntity(Entity localEntity) => LocalEntity = localEntity;
}

/// <summary>Team index of a player; 255 is the environment's team.</summary>
public readonly struct Team : IComponentData, IComparable<Team>, IEquatable<Team>
{
    public static readonly Team EnvironmentTeam = new(255);

    public readonly byte Value;

    public Team(byte value) => Value = value;

    /// <summary>Keeps the low eight bits.</summary>
    public static Team FromIndex(int index) => new(unchecked((byte)index));

    public int CompareTo(Team other) => Value - other.Value;

    public bool Equals(Team other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is Team other && Equals(other);

    public override int GetHashCode() => Value;

    public static bool operator ==(Team left, Team right) => left.Value == right.Value;

    public static bool operator !=(Team left, Team right) => left.Value != right.Value;

    public static bool operator <(Team left, Team right) => left.Value < right.Value;

    public static bool operator >(Team left, Team right) => left.Value > right.Value;

    public static bool operator <=(Team left, Team right) => left.Value <= right.Value;

    public static bool operator >=(Team left, Team right) => left.Value >= right.Value;
}

/// <summary>The team the game state gave the player.</summary>
/// <summary>The player's rating, shared with every client.</summary>
public struct PlayerRating : IComponentData
{
    public int Value;
}

public struct PlayerTeam : IComponentData
{
    /// <summary>The team's index, as one byte on the wire.</summary>
    public byte Value;

    public PlayerTeam(Team value) => Value = value.Value;

    public readonly Team Team => new(Value);
}

/// <summary>Network identities handed out for the player's entities so far.</summary>
public struct PlayerSpawnCounter : IComponentData
{
    /// <summary>The shift of the owning player's index in a network id.</summary>
    public const int OwnerOffset = 9;

    public int Value;

    /// <summary>Id = player index × 512 + (value mod 512), generation = value ÷ 512; the counter moves on by one.</summary>
    public void Next(byte playerIndex, out NetworkEntity networkEntity, out NetworkGeneration generation)
    {
        unchecked
        {
            networkEntity = new NetworkEntity((ushort)((playerIndex << OwnerOffset) + (Value & 511)));
            generation = new NetworkGeneration((byte)(Value >> OwnerOffset));
            Value++;
        }
    }

    public override readonly string ToString() =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "[PlayerSpawnCounter {0}]", Value);
}

/// <summary>The player's shown name, as UTF-8 text.</summary>
public struct PlayerName : IBufferItemData, IUtf8BufferItem
{
    public byte Value;
}

/// <summary>The player's meta player id, as UTF-8 text.</summary>
public struct PlayerMetaId : IBufferItemData, IUtf8BufferItem
{
    public byte Value;
}

/// <summary>Connection view of the player for the rules and the presentation.</summary>
public struct PlayerConnectionState : IComponentData
{
    public bool IsConnected;
    public bool IsAfk;
    public bool IsSurrended;
}

/// <summary>The tick at which a disconnected player counts as idle.</summary>
public struct PlayerIsAfkTimer : IComponentData
{
    public Tick At;
}

/// <summary>Players the battle holds.</summary>
public struct MaxPlayersCount : IComponentData
{
    public byte Value;
}

public struct TeamSpawnIndex : IComponentData
{
    public byte Value;
}

/// <summary>The most players a team holds.</summary>
public struct TeamSize : IComponentData
{
    public byte Value;
}

/// <summary>Seconds a sandbox battle lasts.</summary>
public struct BattleDuration : IComponentData
{
    public float Value;
}

/// <summary>The winning team; <see cref="Draw"/> marks a draw.</summary>
public struct TeamVictory : IComponentData
{
    public const byte Draw = 255;

    public byte TeamIndex;

    public readonly bool IsDraw => TeamIndex == Draw;
}

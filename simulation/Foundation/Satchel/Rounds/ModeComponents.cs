using System.Globalization;
using Lattix;
using Vantor.Foundation.Components;

#pragma warning disable CA1815 // Plain component values.

namespace Vantor.Foundation.Satchel;

/// <summary>The tick at which the versus screen ends.</summary>
public struct VersusScreenDelay : IComponentData
{
    public Tick EndTick;
}

/// <summary>
/// On an authority's battle entity while the versus screen waits for the room's players to join: it starts once
/// none is missing, or at <see cref="Deadline"/>.
/// </summary>
public struct VersusScreenJoinWait : IComponentData
{
    public Tick Deadline;
}

/// <summary>Rounds of the match.</summary>
public struct AmountOfRounds : IComponentData
{
    public byte Value;
}

/// <summary>The round being played; 0 before the first.</summary>
public struct CurrentRound : IComponentData
{
    public byte Value;
}

/// <summary>Gold a player gets after a round, by its outcome.</summary>
public struct BattleRoundGold : IComponentData
{
    public int Win;
    public int Lose;
    public int Draw;
}

/// <summary>Crystals per round.</summary>
public struct BattleRoundCrystals : IComponentData
{
    public int Value;
}

/// <summary>The player's character.</summary>
public struct Character : IComponentData
{
    public CharacterBlueprint Blueprint;
}

/// <summary>An item the shop may offer the player.</summary>
public struct Deck : IBufferItemData
{
    public EquipmentBlueprint Value;
    public Rarity Rarity;
    public int Level;
}

/// <summary>Shop rerolls after which a rarity is guaranteed, one entry per rarity from Common to Heroic.</summary>
public struct ShopRarityGuaranteedRolls : IBufferItemData
{
    public int Rerolls;
}

/// <summary>Whether the shop offer is locked.</summary>
public struct ShopLockState : IComponentData
{
    public bool Lock;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "[ShopLockState {0}]", Lock);
}

/// <summary>Lives left.</summary>
public struct Lives : IComponentData
{
    public byte Value;
}

/// <summary>Lives at the start.</summary>
public struct MaxLives : IComponentData
{
    public byte Value;
}

/// <summary>The player declared itself ready in this packing phase, at <see cref="Tick"/>.</summary>
public struct ReadyForFight : IComponentData
{
    public bool Ready;
    public Tick Tick;
}

using Lattix;

namespace Vantor.Foundation.Satchel;

/// <summary>Accessibility bits of a bag cell.</summary>
public enum CellState : byte
{
    NotAccessible = 0,

    /// <summary>Unlocked, or sharing an edge with an unlocked cell: buyable.</summary>
    Accessible = 1,

    /// <summary>Bought, or unlocked at the start.</summary>
    Unlocked = 2,
}

/// <summary>Column and row of a bag cell.</summary>
public struct BagCellPosition : IComponentData
{
    public byte X;
    public byte Y;

    public BagCellPosition(byte x, byte y)
    {
        X = x;
        Y = y;
    }
}

public struct BagCellState : IComponentData
{
    public CellState State;

    public BagCellState(CellState state) => State = state;

    public readonly bool IsUnlocked => (State & CellState.Unlocked) != 0;
}

/// <summary>The item covering the cell; none when free. Every world computes it itself.</summary>
public struct BagCellEntity : IComponentData
{
    public Entity Entity;

    public BagCellEntity(Entity entity) => Entity = entity;
}

/// <summary>The grid cell of the top-left corner of a bagged item's shape mask.</summary>
public struct BagPosition : IComponentData, IEquatable<BagPosition>
{
    public static readonly BagPosition Invalid = new(-1, -1);

    public int X;
    public int Y;

    public BagPosition(int x, int y)
    {
        X = x;
        Y = y;
    }

    public readonly bool Equals(BagPosition other) => X == other.X && Y == other.Y;

    public override readonly bool Equals(object? obj) => obj is BagPosition other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => "(" + X + ", " + Y + ")";

    public static bool operator ==(BagPosition left, BagPosition right) => left.Equals(right);

    public static bool operator !=(BagPosition left, BagPosition right) => !left.Equals(right);
}

/// <summary>A cell of the frozen bag picture the round fight shows.</summary>
public struct BattleBagCellPosition : IComponentData
{
    public BagCellPosition Value;

    public BattleBagCellPosition(BagCellPosition value) => Value = value;
}

/// <summary>The round fight's frozen copy of a cell's state.</summary>
public struct BattleBagCellState : IComponentData
{
    public BagCellState State;

    public BattleBagCellState(BagCellState state) => State = state;
}

/// <summary>The player's grid exists.</summary>
public struct BagInitializedTag : ITagComponent;

/// <summary>Recompute the accessibility of the player's cells this tick.</summary>
public struct BagCellStateUpdateTag : ITagComponent;

/// <summary>Recompute the occupancy of the player's cells this tick.</summary>
public struct BagCellEntityUpdateTag : ITagComponent;

using Lattix;

namespace Ecs.Tests.Rows;

public struct Score : IComponentData, IEquatable<Score>
{
    public int Value;

    public Score(int value) => Value = value;

    public readonly bool Equals(Score other) => Value == other.Value;

    public override readonly bool Equals(object? obj) => obj is Score other && Equals(other);

    public override readonly int GetHashCode() => Value;

    public override readonly string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A second value table, so that the sweep of the final unlock alternates between two tables.</summary>
public struct Level : IComponentData
{
    public int Value;
}

/// <summary>As wide as the widest value component; every byte is copied.</summary>
public unsafe struct Wide : IComponentData
{
    public const int Size = 164;

    public fixed byte Bytes[Size];

    public static Wide Of(int seed)
    {
        var wide = default(Wide);
        for (var i = 0; i < Size; i++)
        {
            wide.Bytes[i] = (byte)(seed + (i * 7));
        }

        return wide;
    }

    public readonly bool IsZero
    {
        get
        {
            for (var i = 0; i < Size; i++)
            {
                if (Bytes[i] != 0)
                {
                    return false;
                }
            }

            return true;
        }
    }

    public readonly bool IsOf(int seed)
    {
        for (var i = 0; i < Size; i++)
        {
            if (Bytes[i] != (byte)(seed + (i * 7)))
            {
                return false;
            }
        }

        return true;
    }
}

/// <summary>Marked with two kinds, so that its table can be made as the other kind.</summary>
public struct Hybrid : IComponentData, IManagedComponentData
{
    public int Value;
}

public sealed class EntityView : IManagedComponentData
{
    public EntityView(Entity owner) => Owner = owner;

    public Entity Owner { get; }
}

public struct Note : IBufferItemData
{
    public int Value;
}

/// <summary>A buffer item that is also marked as a value component.</summary>
public struct HybridItem : IComponentData, IBufferItemData
{
    public int Value;
}

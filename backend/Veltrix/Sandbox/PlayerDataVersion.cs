using Veltrix.Common;

namespace Veltrix.Sandbox;

/// <summary>The version of one player's backend state, which orders the transactions applied to it.</summary>
public sealed class PlayerDataVersion : IntId<PlayerDataVersion>, IComparable<PlayerDataVersion>
{
    public static readonly PlayerDataVersion Initial = new(0);

    /// <summary>Marks a player whose personal data is protected.</summary>
    public static readonly PlayerDataVersion ProtectedPersonalData = new(int.MaxValue);

    public PlayerDataVersion(int value)
        : base(value)
    {
    }

    public PlayerDataVersion Next() => new(Value + 1);

    public int CompareTo(PlayerDataVersion? other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return Value.CompareTo(other.Value);
    }

    public static bool operator <(PlayerDataVersion left, PlayerDataVersion right) => Compare(left, right) < 0;

    public static bool operator >(PlayerDataVersion left, PlayerDataVersion right) => Compare(left, right) > 0;

    private static int Compare(PlayerDataVersion left, PlayerDataVersion right)
    {
        ArgumentNullException.ThrowIfNull(left);
        return left.CompareTo(right);
    }
}

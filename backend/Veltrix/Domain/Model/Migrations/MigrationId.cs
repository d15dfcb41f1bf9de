/*
 * Wraps a migration number and gives it an ordering, with the four operators built on CompareTo
 * through one shared helper.
 */
using Veltrix.Common;

namespace Veltrix.Domain.Model.Migrations;

/// <summary>The number of a profile migration, ordered numerically.</summary>
public sealed class MigrationId : IntId<MigrationId>, IComparable<MigrationId>
{
    private MigrationId(int value)
        : base(value)
    {
    }

    public static MigrationId ValueOf(int value) => new(value);

    /// <summary>
    /// A null sorts before every id, as is usual for IComparable.
    /// </summary>
    public int CompareTo(MigrationId? other) => other is null ? 1 : Value.CompareTo(other.Value);

    public static bool operator <(MigrationId left, MigrationId right) => Compare(left, right) < 0;

    public static bool operator <=(MigrationId left, MigrationId right) => Compare(left, right) < 1;

    public static bool operator >(MigrationId left, MigrationId right) => Compare(left, right) > 0;

    public static bool operator >=(MigrationId left, MigrationId right) => Compare(left, right) > -1;

    private static int Compare(MigrationId left, MigrationId right)
    {
        // Only the left operand is checked: null on the left throws, while ValueOf(3) > null
        // compares as 1 and is true.
        ArgumentNullException.ThrowIfNull(left);
        return left.CompareTo(right);
    }
}

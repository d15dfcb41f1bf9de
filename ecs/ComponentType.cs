/*
 * Wraps a 16-bit table index as a value whose equality, hash and text all come from that number
 * alone, so handles from different registries with the same index compare equal.
 */
namespace Lattix;

/// <summary>Handle of one table in the registry that issued it; 0 is the invalid table.</summary>
public readonly struct ComponentType : IEquatable<ComponentType>
{
    public readonly ushort TableIndex;

    public ComponentType(ushort tableIndex) => TableIndex = tableIndex;

    /// <summary>
    /// Tests only for non-zero, so default(ComponentType) is invalid, while 7 passes whether or not
    /// a table has it.
    /// </summary>
    public bool IsValid => TableIndex != 0;

    public bool Equals(ComponentType other) => TableIndex == other.TableIndex;

    public override bool Equals(object? obj) => obj is ComponentType other && other.TableIndex == TableIndex;

    /// <summary>
    /// Distinct handles never share a hash code, since the index widens to int unchanged.
    /// </summary>
    public override int GetHashCode() => TableIndex;

    public override string ToString() => TableIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static bool operator ==(ComponentType left, ComponentType right) => left.TableIndex == right.TableIndex;

    public static bool operator !=(ComponentType left, ComponentType right) => left.TableIndex != right.TableIndex;
}

/*
 * Converts between an int definition index and a byte holding that index plus one. The shift lets
 * a zeroed field mean no definition, which reads back as -1.
 */
namespace QorPlay.Catalog;

/// <summary>One-byte blueprint index: definition index + 1, so 0 is no definition.</summary>
public readonly struct DefaultBlueprintIndex : IBlueprintIndexType, IEquatable<DefaultBlueprintIndex>
{
    public const int MaxIndex = byte.MaxValue - 1;

    private readonly byte _value;

    private DefaultBlueprintIndex(byte value) => _value = value;

    /// <summary>-1 gives the empty index; anything outside -1 to <see cref="MaxIndex"/> overflows.</summary>
    public static implicit operator DefaultBlueprintIndex(int index)
    {
        // One unsigned check covers both ends: -1 becomes 0 and 254 becomes 255, while 255 becomes
        // 256 and -2 becomes 4294967295, and both of those are rejected.
        var stored = unchecked((uint)(index + 1));
        if (stored > byte.MaxValue)
        {
            throw BlueprintIndexOverflow.Create(index, MaxIndex);
        }

        return new DefaultBlueprintIndex((byte)stored);
    }

    public static implicit operator int(DefaultBlueprintIndex index) => index._value - 1;

    public bool Equals(DefaultBlueprintIndex other) => _value == other._value;

    public override bool Equals(object? obj) => obj is DefaultBlueprintIndex other && Equals(other);

    public override int GetHashCode() => _value;
}

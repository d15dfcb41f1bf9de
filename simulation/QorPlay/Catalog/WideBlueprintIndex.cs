namespace QorPlay.Catalog;

/// <summary>Two-byte blueprint index: definition index + 1, so 0 is no definition.</summary>
public readonly struct WideBlueprintIndex : IBlueprintIndexType, IEquatable<WideBlueprintIndex>
{
    public const int MaxIndex = ushort.MaxValue - 1;

    private readonly ushort _value;

    private WideBlueprintIndex(ushort value) => _value = value;

    /// <summary>-1 gives the empty index; anything outside -1 to <see cref="MaxIndex"/> overflows.</summary>
    public static implicit operator WideBlueprintIndex(int index)
    {
        var stored = unchecked((uint)(index + 1));
        if (stored > ushort.MaxValue)
        {
            throw BlueprintIndexOverflow.Create(index, MaxIndex);
        }

        return new WideBlueprintIndex((ushort)stored);
    }

    public static implicit operator int(WideBlueprintIndex index) => index._value - 1;

    public bool Equals(WideBlueprintIndex other) => _value == other._value;

    public override bool Equals(object? obj) => obj is WideBlueprintIndex other && Equals(other);

    public override int GetHashCode() => _value;
}

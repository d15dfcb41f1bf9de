using System.Numerics;

namespace QorPlay.Catalog;

/// <summary>
/// A blueprint index stored in <typeparamref name="TWidth"/>: definition index + 1, so 0 is no definition. The
/// default index is one byte wide (<see cref="BlueprintIndex{TWidth}"/> of byte), the wide one two (of ushort).
/// </summary>
public readonly struct BlueprintIndex<TWidth> : IBlueprintIndexType, IEquatable<BlueprintIndex<TWidth>>
    where TWidth : unmanaged, IBinaryInteger<TWidth>, IUnsignedNumber<TWidth>, IMinMaxValue<TWidth>
{
    /// <summary>The largest index the width holds: its largest value less one, taken by the empty index.</summary>
    public static readonly int MaxIndex = int.CreateTruncating(TWidth.MaxValue) - 1;

    private readonly TWidth _value;

    private BlueprintIndex(TWidth value) => _value = value;

    /// <summary>-1 gives the empty index; anything outside -1 to <see cref="MaxIndex"/> overflows.</summary>
    public static implicit operator BlueprintIndex<TWidth>(int index)
    {
        var stored = unchecked((uint)(index + 1));
        if (stored > (uint)MaxIndex + 1)
        {
            throw BlueprintIndexOverflow.Create(index, MaxIndex);
        }

        return new BlueprintIndex<TWidth>(TWidth.CreateTruncating(stored));
    }

    public static implicit operator int(BlueprintIndex<TWidth> index) => int.CreateTruncating(index._value) - 1;

    public bool Equals(BlueprintIndex<TWidth> other) => _value == other._value;

    public override bool Equals(object? obj) => obj is BlueprintIndex<TWidth> other && Equals(other);

    public override int GetHashCode() => int.CreateTruncating(_value);
}

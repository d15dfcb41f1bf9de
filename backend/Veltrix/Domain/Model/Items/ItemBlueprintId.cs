using System.Globalization;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Items;

/// <summary>
/// The id of a catalog item blueprint, compared ordinally. Only <see cref="ValueOf"/> lower-cases; the constructor and
/// <see cref="Unsafe"/> keep the text as given, as the backend's data does.
/// </summary>
public sealed class ItemBlueprintId : IEquatable<ItemBlueprintId>, ILoggable
{
    public ItemBlueprintId(string value) => Value = value ?? throw new ArgumentNullException(nameof(value));

    public string Value { get; }

    public static ItemBlueprintId Unsafe(string value) => new(value);

    public static ItemBlueprintId ValueOf(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return new ItemBlueprintId(value.ToLower(CultureInfo.InvariantCulture));
    }

    public static bool Equals(ItemBlueprintId? left, ItemBlueprintId? right) =>
        ReferenceEquals(left, right)
        || (left is not null && right is not null && string.Equals(left.Value, right.Value, StringComparison.Ordinal));

    public static bool operator ==(ItemBlueprintId? left, ItemBlueprintId? right) => Equals(left, right);

    public static bool operator !=(ItemBlueprintId? left, ItemBlueprintId? right) => !Equals(left, right);

    public bool Equals(ItemBlueprintId? other) => Equals(this, other);

    public override bool Equals(object? obj) => obj is ItemBlueprintId other && Equals(this, other);

    public override int GetHashCode() => Value.GetHashCode(StringComparison.Ordinal);

    public override string ToString() => Value;

    public LogPair ToLogPair() => new("item_blueprint_id", Value);
}

using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Items;

/// <summary>The number of one inventory item; never negative. Compare ids by value, never by object.</summary>
public sealed class ItemId : IntId<ItemId>, ILoggable
{
    /// <summary>The ids 0 to 9,999, made once.</summary>
    public static readonly IReadOnlyList<ItemId> Cache = PreallocatedIds.Make(static value => new ItemId(value));

    public static readonly ItemId Zero = Cache[0];

    private ItemId(int value)
        : base(value)
    {
    }

    /// <summary>The cached id below 10,000, a new one from there; a negative value is refused.</summary>
    public static ItemId ValueOf(int value) =>
        PreallocatedIds.ValueOf(Cache, value, static id => new ItemId(id), "Item ID can't be less then zero.");

    /// <summary>A new id of the next value, never a cached one.</summary>
    public ItemId Next() => new(checked(Value + 1));

    public LogPair ToLogPair() => new("item_id", Value.ToString(CultureInfo.InvariantCulture));
}

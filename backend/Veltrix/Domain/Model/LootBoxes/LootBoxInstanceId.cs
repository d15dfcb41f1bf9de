using System.Globalization;
using Veltrix.Common;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>The number of one owned loot box; never negative. Compare ids by value, never by object.</summary>
public sealed class LootBoxInstanceId : IntId<LootBoxInstanceId>, ILoggable
{
    /// <summary>The ids 0 to 9,999, made once.</summary>
    public static readonly IReadOnlyList<LootBoxInstanceId> Cache =
        PreallocatedIds.Make(static value => new LootBoxInstanceId(value));

    public static readonly LootBoxInstanceId Zero = Cache[0];

    private LootBoxInstanceId(int value)
        : base(value)
    {
    }

    /// <summary>The cached id below 10,000, a new one from there; a negative value is refused.</summary>
    public static LootBoxInstanceId ValueOf(int value) =>
        PreallocatedIds.ValueOf(Cache, value, static id => new LootBoxInstanceId(id), "Loot box ID can't be less then zero.");

    public LogPair ToLogPair() => new("loot_box_instance_id", Value.ToString(CultureInfo.InvariantCulture));
}

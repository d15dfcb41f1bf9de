using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.LootBoxes;

/// <summary>The id of a loot-box definition; stored lower-cased and interned per source text while the cache has room.</summary>
public sealed class LootBoxId : StringId<LootBoxId>, ILoggable, ICachedText<LootBoxId>
{
    // Stores while it holds no more than 10,000 texts, as the tag cache does.
    internal static readonly BoundedCache<LootBoxId> Cache = new(Tag.CacheBound, capacity: 64);

    private LootBoxId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static LootBoxId ValueOf(string id) => Cache.Get(id);

    public LogPair ToLogPair() => new("loot_box_id", Value);

    static LootBoxId ICachedText<LootBoxId>.Create(string text, bool cached) => new(text);
}

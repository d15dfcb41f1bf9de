using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.StackableItems;

/// <summary>The id of a stackable kind; stored lower-cased and interned per source text while the cache has room.</summary>
public sealed class StackableItemId : StringId<StackableItemId>, ILoggable, ICachedText<StackableItemId>
{
    // Stores while it holds fewer than 10,000 texts.
    internal const int CacheBound = 10000;

    internal static readonly BoundedCache<StackableItemId> Cache = new(CacheBound, capacity: 64);

    /// <summary>An id that is not cached.</summary>
    public StackableItemId(string id)
        : base(id, lowerCase: true)
    {
    }

    public static StackableItemId ValueOf(string id) => Cache.Get(id);

    public LogPair ToLogPair() => new("stackable_item_blueprint_id", Value);

    static StackableItemId ICachedText<StackableItemId>.Create(string text, bool cached) => new(text);
}

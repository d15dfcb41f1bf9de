using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model;

/// <summary>A catalog tag; stored lower-cased and interned per source text while the cache has room.</summary>
public sealed class Tag : StringId<Tag>, ILoggable, ICachedText<Tag>
{
    // The cache stops growing once it holds more than 10,000 texts.
    internal const int CacheBound = 10001;

    internal static readonly BoundedCache<Tag> Cache = new(CacheBound, capacity: 256);

    private Tag(string id)
        : base(id, lowerCase: true)
    {
    }

    public static Tag ValueOf(string id) => Cache.Get(id);

    public static implicit operator Tag(string id) => ValueOf(id);

    public LogPair ToLogPair() => new("tag", Value);

    static Tag ICachedText<Tag>.Create(string text, bool cached) => new(text);
}

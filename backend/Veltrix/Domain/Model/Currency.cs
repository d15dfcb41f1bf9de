using System.Globalization;
using Veltrix.Common;

namespace Veltrix.Domain.Model;

/// <summary>
/// One currency of the wallet and the catalog, named in lower case. Every non-blank name is a currency; whether the
/// catalog defines it is the catalog's question.
/// </summary>
public sealed class Currency : IEquatable<Currency>, ICachedText<Currency>
{
    // Names come from catalog and wire texts, so the registry is bounded; past it a currency is made fresh, which
    // callers cannot tell apart since currencies are equal by name.
    internal const int CacheBound = 10000;

    internal static readonly BoundedCache<Currency> Cache = new(CacheBound, capacity: 100);

    private readonly int _hashCode;

    private Currency(string name)
    {
        Name = Ensure.NotBlank(name, nameof(name)).ToLower(CultureInfo.InvariantCulture);
        _hashCode = Name.GetHashCode(StringComparison.Ordinal);
    }

    public string Name { get; }

    /// <summary>The registered currency of the name, made and registered on first use.</summary>
    public static Currency ValueOf(string name) => Cache.Get(name);

    public static bool Equals(Currency? left, Currency? right) =>
        ReferenceEquals(left, right)
        || (left is not null && right is not null && string.Equals(left.Name, right.Name, StringComparison.Ordinal));

    public static bool operator ==(Currency? left, Currency? right) => Equals(left, right);

    public static bool operator !=(Currency? left, Currency? right) => !Equals(left, right);

    public bool Equals(Currency? other) => Equals(this, other);

    public override bool Equals(object? obj) => obj is Currency other && Equals(this, other);

    public override int GetHashCode() => _hashCode;

    public override string ToString() => Name;

    static Currency ICachedText<Currency>.Create(string text, bool cached) => new(text);
}

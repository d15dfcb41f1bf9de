using System.Globalization;
using Veltrix.Common.Logging;

namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The version of a catalog or of one of its parts; any number is a version, ordered by its value.</summary>
public readonly struct CatalogVersion : IEquatable<CatalogVersion>, IComparable<CatalogVersion>, IComparable, ILoggable
{
    /// <summary>The version of an empty catalog.</summary>
    public static readonly CatalogVersion Initial = new(0);

    public CatalogVersion(int value) => Value = value;

    public int Value { get; }

    public static CatalogVersion ValueOf(int value) => new(value);

    public bool Equals(CatalogVersion other) => Value == other.Value;

    public override bool Equals(object? obj) => obj is CatalogVersion other && Equals(other);

    public override int GetHashCode() => Value;

    public int CompareTo(CatalogVersion other) => Value.CompareTo(other.Value);

    /// <summary>Compares with another version only: anything else is an invalid cast, nothing an argument error.</summary>
    public int CompareTo(object? obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return CompareTo((CatalogVersion)obj);
    }

    public override string ToString() => Value.ToString(CultureInfo.InvariantCulture);

    public LogPair ToLogPair() => new("catalog_version", ToString());

    public static bool operator ==(CatalogVersion left, CatalogVersion right) => left.Equals(right);

    public static bool operator !=(CatalogVersion left, CatalogVersion right) => !left.Equals(right);
}

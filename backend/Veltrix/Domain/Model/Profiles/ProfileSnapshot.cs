using System.Globalization;
using Veltrix.Common;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Model.Profiles;

/// <summary>An immutable copy of a profile.</summary>
public sealed class ProfileSnapshot
{
    /// <param name="name">Absent is stored as the empty text.</param>
    public ProfileSnapshot(
        string? name,
        Option<Locale> locale,
        Option<DateTime> lastLogin,
        DateTimeOffset registeredAt,
        CatalogVersion lastUsedCatalog,
        IReadonlyBundle attributes)
    {
        Name = name ?? string.Empty;
        Locale = locale;
        LastLogin = lastLogin;
        RegisteredAt = registeredAt;
        LastUsedCatalog = lastUsedCatalog;
        Attributes = Ensure.NotNull(attributes, nameof(attributes));
    }

    public string Name { get; }

    public Option<Locale> Locale { get; }

    public Option<DateTime> LastLogin { get; }

    public DateTimeOffset RegisteredAt { get; }

    public CatalogVersion LastUsedCatalog { get; }

    public IReadonlyBundle Attributes { get; }

    /// <summary>Name, registration time, catalog version and attributes; the locale and the last login are left out.</summary>
    public override string ToString() =>
        "Name=" + Name + ","
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(RegisteredAt), RegisteredAt)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1},", nameof(LastUsedCatalog), LastUsedCatalog)
        + string.Format(CultureInfo.InvariantCulture, "{0}={1}", nameof(Attributes), Attributes);
}

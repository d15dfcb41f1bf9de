/*
 * Carries the catalog version to the visitor's matching overload; the version is stored as given,
 * without a null check, so the visitor receives exactly what was passed.
 */
using Veltrix.Common;
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Model.Notifications;

/// <summary>The backend published a new catalog version.</summary>
public sealed class CatalogChangedNotification : INotification
{
    public CatalogChangedNotification(CatalogVersion catalogVersion) => CatalogVersion = catalogVersion;

    public CatalogVersion CatalogVersion { get; }

    public void Accept(INotificationVisitor visitor) => Ensure.NotNull(visitor, nameof(visitor)).Visit(this);
}

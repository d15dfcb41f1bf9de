using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Persistence;

/// <summary>Gives the catalog new units of work execute against.</summary>
public interface ICatalogRepository
{
    ICatalog GetLatest();
}

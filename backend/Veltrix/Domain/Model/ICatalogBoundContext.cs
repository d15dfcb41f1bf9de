using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Domain.Model;

public interface ICatalogBoundContext
{
    /// <summary>The catalog the operation runs against.</summary>
    ICatalog Catalog { get; }
}

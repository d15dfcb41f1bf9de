using Vantor.Content;
using Veltrix.Domain.Model.Catalogs;
using Veltrix.Persistence;

namespace Vantor.Gateway.Execution;

/// <summary>The catalog every command on the peer runs against: the sample backend catalog, or one a test gives.</summary>
public sealed class SampleCatalogRepository(ICatalog? catalog = null) : ICatalogRepository
{
    private volatile ICatalog _catalog = catalog ?? SampleBackendCatalog.Load();
    private volatile Func<ICatalog>? _source;

    /// <summary>Later commands run against this catalog; a cached player of another version is reloaded.</summary>
    public ICatalog Catalog
    {
        get => _catalog;
        set
        {
            _catalog = value ?? throw new ArgumentNullException(nameof(value));
            _source = null;
        }
    }

    /// <summary>Later commands run against what this gives as each begins: a catalog that rolls over on the peer's clock.</summary>
    public Func<ICatalog> Source
    {
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ICatalog GetLatest() => _source?.Invoke() ?? _catalog;
}

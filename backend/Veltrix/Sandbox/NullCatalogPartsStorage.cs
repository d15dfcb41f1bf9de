/*
 * Serves as catalog parts storage without any state: loading returns one shared empty array and
 * storing drops its argument, so a load after a store still finds nothing.
 */
using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Sandbox;

/// <summary>The parts store of a device that keeps nothing.</summary>
public sealed class NullCatalogPartsStorage : ICatalogPartsStorage
{
    public static readonly ICatalogPart[] Empty = [];

    public static readonly NullCatalogPartsStorage Instance = new();

    private NullCatalogPartsStorage()
    {
    }

    public IReadOnlyCollection<ICatalogPart> LoadAll() => Empty;

    public void StoreAll(IReadOnlyCollection<ICatalogPart> parts)
    {
    }
}

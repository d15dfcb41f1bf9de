using TQ.IAP;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.MetaDefinitions;
using QorPlay.Catalog;

namespace Vantor.Model;

/// <summary>
/// The store products the catalog defines, by SKU, with the product the store resolved for each (none until it
/// has). Only <see cref="RefreshProducts"/> notifies.
/// </summary>
public class InAppProductsModel : ReactiveModel
{
    private static readonly Trace Trace = Trace.ForType<InAppProductsModel>();

    private readonly Dictionary<string, Product?> _resolvedProducts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProductType> _rawProducts = new(StringComparer.Ordinal);

    /// <summary>The product manifest handed to the store.</summary>
    public Dictionary<string, ProductType> RawProducts => _rawProducts;

    public Dictionary<string, Product?> ResolvedProducts => _resolvedProducts;

    /// <summary>None when the SKU is unknown or the store has not resolved it yet.</summary>
    public Product? GetResolvedProduct(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        return _resolvedProducts.GetValueOrDefault(sku);
    }

    /// <summary>The store's price text; empty for a SKU the catalog lacks, none while the store has not priced it.</summary>
    public string? GetResolvedPrice(string sku)
    {
        ArgumentNullException.ThrowIfNull(sku);
        return _resolvedProducts.TryGetValue(sku, out var product) ? product?.Metadata?.PriceString : string.Empty;
    }

    /// <summary>
    /// Adds the catalog's products as consumables not yet resolved, in blueprint order. A SKU already held keeps its
    /// entry and its resolved product, so a fill after a catalog update loses nothing; one catalog naming a SKU
    /// twice is logged once.
    /// </summary>
    public void FillProducts(ISatchelServerCatalog catalog)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        var meta = catalog.Meta;
        meta.GetRegistry(out Registry<InAppProductBlueprint> registry);
        HashSet<string>? seen = null;
        HashSet<string>? reported = null;
        foreach (var blueprint in registry.Blueprints)
        {
            var sku = meta.GetDefinition(blueprint).Sku;
            if (string.IsNullOrEmpty(sku))
            {
                Trace.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "The store product {0} has no SKU and is not offered", meta.GetDefinition(blueprint).Id));
                continue;
            }

            seen ??= new HashSet<string>(StringComparer.Ordinal);
            if (!seen.Add(sku))
            {
                if ((reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(sku))
                {
                    Trace.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "The catalog names the store SKU {0} more than once; its first product is kept", sku));
                }

                continue;
            }

            if (_rawProducts.TryAdd(sku, ProductType.Consumable))
            {
                _resolvedProducts.Add(sku, null);
            }
        }
    }

    /// <summary>Takes the store's products of known SKUs; others are ignored. Notifies once.</summary>
    public void RefreshProducts(IEnumerable<Product> products)
    {
        ArgumentNullException.ThrowIfNull(products);
        foreach (var product in products)
        {
            if (product?.Definition?.Id is { } id && _resolvedProducts.ContainsKey(id))
            {
                _resolvedProducts[id] = product;
            }
        }

        Dispatch();
    }
}

using Vantor.Content;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Gateway.Hosting;

/// <summary>The catalog a peer serves is read as its commands read it before any link opens, so a catalog they would refuse never starts.</summary>
public static class ServedCatalog
{
    /// <exception cref="CatalogRefusedException">The catalog is refused; the message gives every problem.</exception>
    public static void Check(IEnumerable<CatalogPart> parts)
    {
        var catalog = CatalogRefusedException.Of(() => Catalog.FromParts(parts));
        CatalogRefusedException.Of(catalog, () => SatchelServerDefinitionCatalog.Read(catalog));
    }
}

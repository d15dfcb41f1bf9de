using Vantor.Meta.Model.SatchelModel.Catalog;
using Veltrix.Common.Validation;
using Veltrix.Domain.Model.Catalogs;

namespace Vantor.Gateway.Hosting;

/// <summary>The catalog a peer serves is read as its commands read it before any link opens, so a catalog they would refuse never starts.</summary>
public static class ServedCatalog
{
    /// <exception cref="InvalidDataException">The catalog is refused; the message gives every problem.</exception>
    public static void Check(IEnumerable<CatalogPart> parts)
    {
        try
        {
            SatchelServerDefinitionCatalog.Create(Catalog.FromParts(parts));
        }
        catch (ValidationException e)
        {
            throw new InvalidDataException(
                "The catalog is refused: " + string.Join("; ", e.Errors.Select(static error => error.ErrorMessage + " at " + error.Location + " (" + error.PropertyName + ")")), e);
        }
    }
}

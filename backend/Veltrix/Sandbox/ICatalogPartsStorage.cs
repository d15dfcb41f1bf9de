using Veltrix.Domain.Model.Catalogs;

namespace Veltrix.Sandbox;

/// <summary>The catalog parts kept on the device between sessions.</summary>
public interface ICatalogPartsStorage
{
    /// <summary>Every part kept on the device; empty when there are none.</summary>
    IReadOnlyCollection<ICatalogPart> LoadAll();

    /// <summary>Replaces what the device keeps with these parts.</summary>
    void StoreAll(IReadOnlyCollection<ICatalogPart> parts);
}

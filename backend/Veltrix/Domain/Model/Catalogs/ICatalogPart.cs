namespace Veltrix.Domain.Model.Catalogs;

/// <summary>One published piece of the catalog; its content members answer from <see cref="Data"/>.</summary>
public interface ICatalogPart : ICatalogData
{
    CatalogPartId Id { get; }

    CatalogVersion Version { get; }

    ICatalogData Data { get; }
}

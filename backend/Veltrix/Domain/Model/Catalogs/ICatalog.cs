namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The whole catalog, joined from its parts; its content members answer from <see cref="Data"/>.</summary>
public interface ICatalog : ICatalogData
{
    CatalogId Id { get; }

    /// <summary>The highest version among the parts.</summary>
    CatalogVersion Version { get; }

    ICatalogData Data { get; }

    IReadOnlyList<ICatalogPart> Parts { get; }
}

namespace QorPlay.Catalog;

/// <summary>Editor-authored data asset that holds a catalog.</summary>
public abstract class CatalogAsset
{
    public abstract IProjectCatalog ProjectCatalog { get; }
}

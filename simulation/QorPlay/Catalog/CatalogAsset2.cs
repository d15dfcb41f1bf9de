namespace QorPlay.Catalog;

/// <summary>Catalog asset of one catalog contract.</summary>
public abstract class CatalogAsset<TCatalog> : CatalogAsset
    where TCatalog : class, IProjectCatalog
{
    public override IProjectCatalog ProjectCatalog => GetInstance();

    public abstract TCatalog GetInstance();
}

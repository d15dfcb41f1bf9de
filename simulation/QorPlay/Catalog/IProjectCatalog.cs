namespace QorPlay.Catalog;

/// <summary>Marks a catalog object.</summary>
public interface IProjectCatalog;

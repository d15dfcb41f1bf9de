namespace QorPlay.Catalog;

/// <summary>Names the already extracted parts of the catalog that a settings type's extraction receives.</summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, Inherited = false)]
public sealed class CatalogExtractionAttribute : Attribute
{
    public string? ExtractionExpression { get; set; }
}

namespace QorPlay.Catalog;

/// <summary>
/// The catalog attribute path of a definition field (the field's own name without a path) and the expression used
/// when the attribute is absent.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, Inherited = false)]
public sealed class CatalogPropertyAttribute : Attribute
{
    public CatalogPropertyAttribute()
    {
    }

    public CatalogPropertyAttribute(string path)
    {
    }

    public string? DefaultExpression { get; set; }
}

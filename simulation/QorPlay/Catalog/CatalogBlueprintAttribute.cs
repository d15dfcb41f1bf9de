namespace QorPlay.Catalog;

/// <summary>
/// Names the catalog tag that items of a blueprint's kind carry in the backend catalog. Catalog generation reads the
/// arguments of these declarations from the source; nothing is kept at run time.
/// </summary>
[AttributeUsage(AttributeTargets.Struct, Inherited = false)]
public sealed class CatalogBlueprintAttribute : Attribute
{
    public CatalogBlueprintAttribute(string catalogTagName)
    {
    }
}

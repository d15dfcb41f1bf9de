namespace QorPlay.Catalog;

/// <summary>A keyed definition whose key is the named field, or, without argument, a single settings record.</summary>
[AttributeUsage(AttributeTargets.Struct | AttributeTargets.Class, Inherited = false)]
public sealed class CatalogDefinitionAttribute : Attribute
{
    public CatalogDefinitionAttribute()
    {
    }

    public CatalogDefinitionAttribute(string idFieldName)
    {
    }
}

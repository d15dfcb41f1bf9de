namespace QorPlay.Catalog;

/// <summary>Marks a catalog class generated from the declarations of its kinds.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class GenerateCatalogAttribute : Attribute;

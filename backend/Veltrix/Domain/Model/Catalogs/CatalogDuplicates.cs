namespace Veltrix.Domain.Model.Catalogs;

/// <summary>The error of a key that a catalog section holds twice; the join as a whole fails with it.</summary>
internal static class CatalogDuplicates
{
    public static ArgumentException Error(string section, object key) => new("Duplicate " + section + " '" + key + "'");
}

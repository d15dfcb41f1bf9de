/*
 * Wraps the catalog's equipment lookups as extension methods, so that callers need not name the
 * generic provider interface behind each one.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.Utility;

public static class CatalogExtensions
{
    /// <summary>The item's definition; a blueprint the catalog lacks is the catalog's failure.</summary>
    public static ref readonly EquipmentDefinition GetEquipment(this ISatchelDefinitionCatalog catalog, EquipmentBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // Assigning to the typed interface selects the equipment lookup. The definition is handed
        // back by readonly reference, which spares a copy of the struct.
        IDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> provider = catalog;
        return ref provider.GetDefinition(blueprint);
    }

    public static bool TryGetEquipmentBlueprint(this ISatchelDefinitionCatalog catalog, string id, out EquipmentBlueprint blueprint)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition> provider = catalog;
        return provider.TryGetBlueprint(id, out blueprint);
    }
}

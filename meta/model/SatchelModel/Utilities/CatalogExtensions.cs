/*
 * Turns a content id held as text into its meta definition in two steps: a typed registry resolves
 * the id to a blueprint, then the catalog's meta part gives the definition of that blueprint. An
 * id the registry cannot resolve comes back as None, so callers handle absence through the Option.
 */
using QorPlay.Catalog;
using Vantor.Foundation.Satchel;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Meta.Model.SatchelModel.MetaDefinitions;
using Veltrix.Common;

namespace Vantor.Meta.Model.SatchelModel.Utilities;

/// <summary>Meta definitions of content by its catalog id.</summary>
public static class CatalogExtensions
{
    public static Option<CharacterMetaDefinition> GetCharacterMetaDefinitionById(this ISatchelServerCatalog catalog, string id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        // The declared type of the out variable selects the registry, so only character ids
        // resolve here.
        catalog.GetRegistry(out Registry<CharacterBlueprint> registry);
        return registry.TryGetBlueprint(id, out var blueprint) ? Option.Some(catalog.Meta.GetDefinition(blueprint)) : Option<CharacterMetaDefinition>.None;
    }

    public static Option<EquipmentMetaDefinition> GetEquipmentMetaDefinitionById(this ISatchelServerCatalog catalog, string id)
    {
        ArgumentNullException.ThrowIfNull(catalog);
        catalog.GetRegistry(out Registry<EquipmentBlueprint> registry);
        return registry.TryGetBlueprint(id, out var blueprint) ? Option.Some(catalog.Meta.GetDefinition(blueprint)) : Option<EquipmentMetaDefinition>.None;
    }
}

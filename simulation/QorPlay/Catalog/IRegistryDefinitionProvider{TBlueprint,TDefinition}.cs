/*
 * Joins registry lookup and definition access for one kind: an id is resolved to a blueprint here,
 * which GetDefinition then turns into the record.
 */
namespace QorPlay.Catalog;

/// <summary>A catalog kind whose definitions are found by id through the kind's registry.</summary>
public interface IRegistryDefinitionProvider<TBlueprint, TDefinition>
    : IRegistryProvider<TBlueprint>, IDefinitionProvider<TBlueprint, TDefinition>
    where TBlueprint : struct, IBlueprint<TBlueprint>
    where TDefinition : struct, IReferencedDefinition<TBlueprint>
{
    /// <summary>
    /// Id is never null, so a default-made reference is looked up as the empty string.
    /// </summary>
    bool TryGetBlueprint(BlueprintReference<TBlueprint> reference, out TBlueprint blueprint) =>
        TryGetBlueprint(reference.Id, out blueprint);

    bool TryGetBlueprint(string? id, out TBlueprint blueprint)
    {
        GetRegistry(out var registry);
        return registry.TryGetBlueprint(id, out blueprint);
    }
}

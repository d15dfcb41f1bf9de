/*
 * Fetches a provider's registry and returns its blueprints, sparing callers the out parameter.
 */
namespace QorPlay.Catalog;

public static class Extensions
{
    public static BlueprintCollection<TBlueprint> GetBlueprints<TBlueprint>(this IRegistryProvider<TBlueprint> provider)
        where TBlueprint : struct, IBlueprint<TBlueprint>
    {
        provider.GetRegistry(out var registry);
        return registry.Blueprints;
    }
}

/*
 * Hands out the id-to-blueprint registry of one blueprint type.
 */
namespace QorPlay.Catalog;

public interface IRegistryProvider<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
{
    /// <summary>
    /// As an out parameter, the registry type tells overloads apart; a return type could not.
    /// </summary>
    void GetRegistry(out Registry<TBlueprint> registry);
}

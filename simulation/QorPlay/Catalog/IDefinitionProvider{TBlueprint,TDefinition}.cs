namespace QorPlay.Catalog;

public interface IDefinitionProvider<TBlueprint, TDefinition>
    where TBlueprint : struct, IBlueprint<TBlueprint>
    where TDefinition : struct, IDefinition<TBlueprint>
{
    /// <summary>The definition at the blueprint's index; the blueprint must name one.</summary>
    ref readonly TDefinition GetDefinition(TBlueprint blueprint);
}

namespace QorPlay.Catalog;

/// <summary>Marks a definition record of the blueprint kind <typeparamref name="TBlueprint"/>.</summary>
public interface IDefinition<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>;

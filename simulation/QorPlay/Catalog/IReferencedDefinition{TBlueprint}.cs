namespace QorPlay.Catalog;

/// <summary>A definition that others refer to by its key.</summary>
public interface IReferencedDefinition<TBlueprint> : IDefinition<TBlueprint>, IKeyTrait
    where TBlueprint : struct, IBlueprint<TBlueprint>;

namespace QorPlay.Catalog;

/// <summary>A blueprint that names its stored index type.</summary>
public interface IBlueprint<TBlueprint, TIndex> : IBlueprint<TBlueprint>
    where TBlueprint : struct, IBlueprint<TBlueprint>
    where TIndex : struct;

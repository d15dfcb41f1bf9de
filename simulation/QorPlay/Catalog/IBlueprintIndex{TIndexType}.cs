namespace QorPlay.Catalog;

/// <summary>Names the index encoding a blueprint stores.</summary>
public interface IBlueprintIndex<TIndexType>
    where TIndexType : struct, IBlueprintIndexType;

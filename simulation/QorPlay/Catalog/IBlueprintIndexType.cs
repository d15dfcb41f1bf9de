namespace QorPlay.Catalog;

/// <summary>Marks the stored encodings behind blueprints.</summary>
public interface IBlueprintIndexType;

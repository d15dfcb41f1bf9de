namespace Vantor.Foundation;

/// <summary>Marks the blueprint kinds that name player-facing content.</summary>
public interface IContentBlueprint;

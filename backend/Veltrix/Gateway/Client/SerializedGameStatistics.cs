namespace Veltrix.Gateway.Client;

/// <summary>A game's statistics as the save request carries them: the statistics type's name and its JSON.</summary>
public sealed record SerializedGameStatistics(string TypeName, string Json);

using Vantor.Model;

namespace Vantor.Model;

/// <summary>Reloads the application.</summary>
public struct ReloadGameScenario : IScenario
{
}

/// <summary>Tells the player that the backend knocked the session out.</summary>
public struct ShowSessionKnockedOutAttentionScenario : IScenario
{
}

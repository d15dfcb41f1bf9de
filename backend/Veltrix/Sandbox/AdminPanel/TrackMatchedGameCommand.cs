namespace Veltrix.Sandbox.AdminPanel;

/// <summary>Counts one more matched game in the player's profile.</summary>
public sealed record TrackMatchedGameCommand : IAdminPanelCommand;

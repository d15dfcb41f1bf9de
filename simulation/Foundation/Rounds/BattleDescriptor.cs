namespace Vantor.Foundation;

/// <summary>What battle is played: event, mode, map and local battle id.</summary>
public sealed record BattleDescriptor(string GameEventId, string BattleModeId, string Scene, string LocalBattleId);

namespace Vantor.Foundation.Model;

/// <summary>The description of a free-for-all battle.</summary>
public sealed record BattleRoyaleDescription(int TotalPlayers, int TotalTeams, string ModeId, string GameEventId, BattleMode BattleMode)
    : IBattleDescription;

/// <summary>The description of a battle between two teams.</summary>
public sealed record TeamPlayDescription(
    int RemainingTime,
    (int, int) TeamScores,
    (int, int) TotalTeamPlayers,
    (int, int) AliveTeamPlayers,
    string ModeId,
    BattleMode BattleMode) : IBattleDescription;

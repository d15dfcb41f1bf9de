using Veltrix.Domain.Model;

namespace Vantor.Definitions;

/// <summary>A local battle to start, against a bot or in the tutorial.</summary>
public readonly record struct LocalGameDefinition(
    GameId Id,
    string GameEventId,
    string BattleModeId,
    string Scene,
    float MMWaitTime,
    string LocalBattleId,
    string Script,
    string BotId);

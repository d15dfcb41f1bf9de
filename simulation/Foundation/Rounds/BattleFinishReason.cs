namespace Vantor.Foundation;

public enum BattleFinishReason : byte
{
    /// <summary>A player ran out of lives.</summary>
    Score = 0,
    PlayerSurrender = 1,
    /// <summary>Every player has left.</summary>
    PlayersLeave = 2,
}

namespace Vantor.Foundation;

/// <summary>Query keys of a battle address.</summary>
public static class UrlParameters
{
    /// <summary>The join ticket the room issued to the player.</summary>
    public const string AuthToken = "auth";
    public const string GameIdToken = "game";
    public const string GameEventId = "gameEventId";
    public const string BattleModeId = "BattleModeId";
    public const string LocalBattleId = "localBattleId";
    public const string BattleScene = "scene";
}

/// <summary>The lobby a battle was started from; nothing in the battle reads it.</summary>
public sealed class Version
{
    public string? LobbyId;
}

namespace Vantor.Foundation;

/// <summary>What a battle session is to the battle.</summary>
public enum BattleRole
{
    /// <summary>Simulates with authority in this process and opens no socket (a headless match, a benchmark).</summary>
    Authority,

    /// <summary>Simulates with authority and listens for clients at the endpoint's port (a negative port stays local).</summary>
    Server,

    /// <summary>Follows a server through the endpoint's connection, predicting its own player when it has input.</summary>
    Client,
}

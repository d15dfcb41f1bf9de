using Lattix;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Diagnostics;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Foundation;

/// <summary>What every battle loop knows of its battle; each loop keeps its own copy.</summary>
public struct BattleParameters
{
    public BattleDescriptor Battle;

    /// <summary>The inputs of all clients for the current tick.</summary>
    public IInput Input;

    public ISatchelDefinitionCatalog SatchelCatalog;

    public IGameTime GameTime;

    public IDebugger Debugger;

    public ExecutionFlags Execution;

    public Entity BattleEntity;

    /// <summary>Player parameters by client id.</summary>
    public PlayerRegistry PlayerParameters;

    /// <summary>May be absent.</summary>
    public IMatchRoom? MatchRoom;

    /// <summary>The battle's analytics; absent when the game state was given no sender (the server's headless matches).</summary>
    public BattleAnalytics? BattleAnalytics;

    public BattleEventLog.BattleEventsLog BattleEventsLog;

    /// <summary>Seeds the loops' generators reproducibly; none draws a cryptographic seed.</summary>
    public ulong? MatchSeed;

    /// <summary>The status tag kinds of the world.</summary>
    public StatusEffectsConfig StatusEffectsConfig;
}

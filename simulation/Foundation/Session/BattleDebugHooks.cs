using Lattix.Network;
using QorFrame;
using Vantor.Foundation.Analytics;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Foundation;

/// <summary>What a host hooks into a battle session to see inside it: its logs, metrics and prediction checks.</summary>
public sealed record BattleDebugHooks
{
    /// <summary>The battle's log and debug drawing; the network logger writes into it too.</summary>
    public required IDebugger Debugger { get; init; }

    /// <summary>The game instance's log; absent, its lines go to <see cref="Debugger"/> at their level.</summary>
    public IQFLogger? FrameworkLogger { get; init; }

    public MetricsRegistry? Metrics { get; init; }

    /// <summary>Told of every snapshot a client reads, predicted or not.</summary>
    public IPredictionTracker? PredictionTracker { get; init; }

    public IInputSizeAnalytics? InputSizeAnalytics { get; init; }
}

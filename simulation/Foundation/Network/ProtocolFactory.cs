using Lattix.Network;
using QorFrame;
using Vantor.Foundation.Diagnostics;

namespace Vantor.Foundation;

/// <summary>
/// Builds the battle's netcode objects over the one bag-battle module: the message serializer, the export and
/// import systems and single snapshots. A value type, copied where it is passed.
/// </summary>
public readonly struct ProtocolFactory
{
    /// <summary>Bytes of one serialized package.</summary>
    public const int PackageCapacity = 8800;

    private readonly SnapshotTraits _traits;
    private readonly NetworkLogger _networkLogger;

    public ProtocolFactory(IDebugger debugger)
    {
        ArgumentNullException.ThrowIfNull(debugger);
        _traits = SatchelModule.SnapshotTraits;
        _networkLogger = new NetworkLogger(debugger);
    }

    /// <summary>False for the default value, which has no module.</summary>
    public bool IsValid => _traits is not null;

    /// <summary>The module every object of this factory shares.</summary>
    public SnapshotTraits Traits => _traits ?? throw new InvalidOperationException("The protocol factory was not constructed");

    /// <summary>A serializer of battle bodies with <paramref name="inputFormatter"/> for the inputs; the caller disposes it.</summary>
    public ILattixMessageSerializer CreateSerializer<TInput>(IFormatter<TInput> inputFormatter)
        where TInput : unmanaged
    {
        ArgumentNullException.ThrowIfNull(inputFormatter);
        return new MessageSerializer<TInput>(Traits, inputFormatter, PackageCapacity);
    }

    /// <summary>Exports every archetype and channel of the bag-battle module.</summary>
    public SnapshotExportSystem CreateExportSystem() => new(Traits, _networkLogger);

    /// <summary>Exports only the prediction module's archetypes and channels.</summary>
    public SnapshotExportSystem CreatePredictionExportSystem() => new(PredictionModule.SnapshotTraits, _networkLogger);

    public SnapshotImportSystem CreateImportSystem() => new(Traits, _networkLogger);

    public LattixSnapshot CreateSnapshot(IPredictionTracker? tracker) => Traits.CreateSnapshot(tracker);

    /// <summary>The network subsystems' log into the battle's debugger; debug lines are dropped.</summary>
    public sealed class NetworkLogger : INetworkLogger
    {
        private readonly DebuggerTrace<NetworkLogger> _trace;

        public NetworkLogger(IDebugger debugger)
        {
            ArgumentNullException.ThrowIfNull(debugger);
            _trace = new DebuggerTrace<NetworkLogger>(debugger);
        }

        public void Log(QFLogLevel level, string message)
        {
            switch (level)
            {
                case QFLogLevel.Info:
                    _trace.Info(message);
                    break;
                case QFLogLevel.Warning:
                    _trace.Warning(message);
                    break;
                case QFLogLevel.Error:
                    _trace.Error(message);
                    break;
            }
        }
    }
}

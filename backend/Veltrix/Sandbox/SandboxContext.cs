using System.Globalization;
using Veltrix.Infrastructure;
using Veltrix.Sandbox.Simulation;

namespace Veltrix.Sandbox;

/// <summary>One operation of the session client: its name, its request id and its trace.</summary>
public sealed class SandboxContext
{
    private int _nextRequestIdForTrack;

    public SandboxContext(string name, RequestId requestId, ISimulationAnalytics? simulationAnalytics)
    {
        Name = name;
        RequestId = requestId;
        Lifecycle = new SandboxLifecycle(name, requestId, simulationAnalytics);
    }

    public string Name { get; }

    public RequestId RequestId { get; }

    public SandboxLifecycle Lifecycle { get; }

    /// <summary>
    /// The id of the operation's next gateway request: the operation's id, "_" and a count from 1. Requests issued
    /// from several threads still get distinct ids.
    /// </summary>
    public RequestId GetNextRequestIdForTrack()
    {
        var next = Interlocked.Increment(ref _nextRequestIdForTrack);
        return new RequestId(RequestId.Value + "_" + next.ToString(CultureInfo.InvariantCulture));
    }
}

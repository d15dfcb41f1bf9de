using QorFrame.Net;

namespace QorFrame.Playhost;

/// <summary>An editor-authored asset of simulated network conditions.</summary>
public sealed class NetworkConditions
{
    public SimulatedNetworkSettings Settings = new();
}

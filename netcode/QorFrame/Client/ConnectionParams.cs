using QorFrame.Net;

namespace QorFrame.Client;

public struct ConnectionParams
{
    /// <summary>The game service name sent in the login.</summary>
    public string ServiceName;

    /// <summary>Time limit of one connection attempt, milliseconds.</summary>
    public int ConnectionTimeout;

    /// <summary>With <see cref="SimulatedNetwork"/>, wraps the connected peer in a simulated network.</summary>
    public bool UseSimulatedNetwork;

    public SimulatedNetworkSettings? SimulatedNetwork;
}

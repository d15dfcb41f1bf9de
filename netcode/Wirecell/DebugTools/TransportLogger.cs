namespace Wirecell.DebugTools;

/// <summary>
/// The logger of the sockets the framework opens itself (listening and resolving); it drops errors until a host
/// installs the logger of its own log at start-up.
/// </summary>
public static class TransportLogger
{
    private static ILogger _default = LoggerStub.Instance;

    public static ILogger Default
    {
        get => _default;
        set => _default = value ?? LoggerStub.Instance;
    }
}

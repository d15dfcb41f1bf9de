using System.Diagnostics;

namespace Veltrix.Sandbox;

/// <summary>
/// The server's clock as of its last answer, carried on by the device's monotonic timer, so changes of the device's
/// wall clock do not move it.
/// </summary>
public sealed class ServerTimeFactory
{
    private readonly Stopwatch _stopwatch = Stopwatch.StartNew();
    private readonly DateTime _createdAt;

    public ServerTimeFactory(DateTime serverUtcNow) => _createdAt = DateTime.SpecifyKind(serverUtcNow, DateTimeKind.Utc);

    public DateTime UtcNow => _createdAt + _stopwatch.Elapsed;
}

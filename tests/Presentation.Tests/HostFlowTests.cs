using Playhost;

namespace Presentation.Tests;

/// <summary>
/// The tests of this suite run side by side, each on the host its class makes in its constructor: that host must be
/// the current one in the test, across its awaits too.
/// </summary>
public sealed class HostFlowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public async Task The_host_made_in_the_constructor_is_current_in_the_test_and_after_its_awaits()
    {
        Assert.Same(_host, Host.Current);
        await Task.Yield();
        Assert.Same(_host, Host.Current);
        Assert.NotSame(Host.Process, Host.Current);
    }
}

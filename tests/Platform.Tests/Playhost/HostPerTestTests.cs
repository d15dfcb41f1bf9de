using Playhost;

namespace Platform.Tests.Playhost;

/// <summary>
/// Test classes make their host in the constructor and dispose it in <see cref="Dispose"/>: the runner must keep
/// it current in the test method, synchronous or not, and disposing it must hand back the one before.
/// </summary>
public sealed class HostPerTestTests : IDisposable
{
    private readonly Host _before = Host.Current;
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        Assert.Same(_before, Host.Current);
    }

    [Fact]
    public void The_host_made_by_the_constructor_is_current_in_a_test()
    {
        Assert.Same(_host, Host.Current);
        Assert.NotSame(Host.Process, Host.Current);
    }

    [Fact]
    public async Task The_host_made_by_the_constructor_stays_current_across_awaits()
    {
        Assert.Same(_host, Host.Current);
        await Task.Yield();
        Assert.Same(_host, Host.Current);
        Assert.Same(_host, await Task.Run(() => Host.Current));
    }
}

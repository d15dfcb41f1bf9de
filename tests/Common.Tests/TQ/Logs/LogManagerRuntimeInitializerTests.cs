using Playhost;
using QorCheats.Log;
using TQ.Logs.Playhost;

namespace Common.Tests.TQ.Logs;

[Collection(EngineCollection.Name)]
public sealed class LogManagerRuntimeInitializerTests : IDisposable
{
    private readonly FrontFixture _front = new();

    // The fixture's fresh host brings a log of its own, which no configuration started yet.
    public LogManagerRuntimeInitializerTests() => LogManager.DisposeLogger();

    public void Dispose()
    {
        TextResources.Unregister(typeof(LogManagerRuntimeInitializerTests).Assembly);
        _front.Dispose();
    }

    [Fact]
    public void Without_the_resource_logging_stays_down_and_a_later_call_tries_again()
    {
        LogManagerRuntimeInitializer.Initialize();
        Assert.False(LogManagerRuntimeInitializer.Initialized);
        Assert.False(LogManager.IsInitialized);

        TextResources.Register(typeof(LogManagerRuntimeInitializerTests).Assembly);
        LogManagerRuntimeInitializer.Initialize();
        Assert.True(LogManagerRuntimeInitializer.Initialized);
        var target = LogManager.GetLogTarget<QorCheatsLogTarget>();
        Assert.NotNull(target);

        LogManagerRuntimeInitializer.Initialize();
        Assert.Same(target, LogManager.GetLogTarget<QorCheatsLogTarget>());
    }
}

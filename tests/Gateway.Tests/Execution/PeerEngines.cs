/*
 * Builds an engine that runs in the test's own process over the caller's repository, with a sample
 * catalog, in-memory leaderboards and UnusedServices filling the other slots.
 */
using Backend.Tests.Support;
using Vantor.Gateway.Execution;
using Veltrix.Lua;
using Veltrix.Sandbox;

namespace Gateway.Tests.Execution;

/// <summary>The peer's command engine in process, with its rules, over a repository of the test's own.</summary>
internal static class PeerEngines
{
    public static Engine InProcess(InMemoryPlayerRepository repository)
    {
        var engine = new Engine(
            new PeerUnitOfWorkFactory(TimeProvider.System),
            repository,
            UnusedServices.Instance,
            UnusedServices.Instance,
            new SampleCatalogRepository(),
            new PeerAnalyticsService(),
            UnusedServices.Instance,
            static () => false,
            new LuaScriptFactory(),
            new InMemoryLeaderboardsService(),
            indexUpdater: null,
            isTestEnvironment: true,
            cacheDomainCatalog: false);
        // The peer's handlers go in before the engine is returned, so a caller can execute
        // commands on it straight away.
        engine.AddHandlers(PeerEngine.Register);
        return engine;
    }
}

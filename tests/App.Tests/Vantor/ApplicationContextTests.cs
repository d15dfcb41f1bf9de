/*
 * Steps a bootstrap component through frames to see how its start ends when it is destroyed or
 * fails, and calls ApplicationService directly to see its reload order and lobby id. The private
 * bootstraps get their kernel through Use before the first Step, since OnStart may push into it.
 * Both retain a Held on Lifetime, so its disposal shows whether the lifetime has ended. The reload
 * tests count scope disposals, popup clears and scene loads instead of loading anything.
 */
using Deduz;
using Playhost;
using TestSupport;
using Vantor;
using Vantor.Definitions;
using Vantor.Services;

namespace App.Tests.Vantor;

/// <summary>The scene bootstrap's start and release, and the application service's lobby id and reload.</summary>
public sealed class ApplicationContextTests : FrameFixture
{
    // The flag is the fixture's host's: it goes with it.
    public ApplicationContextTests() => ApplicationContext.MarkLoaded();

    [Fact]
    public void A_bootstrap_destroyed_while_its_start_waits_ends_with_a_cancellation_and_pushes_nothing_after()
    {
        using var kernel = new Kernel();
        var owner = new SceneObject("scene");
        var bootstrap = owner.AddComponent<TwoPushes>();
        bootstrap.Use(kernel);
        // Lets OnStart run up to its wait on Gate. Destroying the owner earlier would not exercise
        // a start that is already under way.
        Step(3);

        // The order is the point: the owner goes while OnStart still waits, and only then does the
        // gate open, so both pushes are attempted after the destruction.
        PlayhostObject.Destroy(owner);
        bootstrap.Gate.SetResult();
        Step(3);

        // A cancelled start counts as a normal end, so Started does not fault here, unlike the
        // start in the next test that throws.
        Assert.True(bootstrap.Started!.IsCompletedSuccessfully);
        Assert.Empty(kernel.Storeys);
        Assert.True(bootstrap.Held.Disposed);
    }

    [Fact]
    public void A_failing_start_flushes_the_analytics_and_is_logged_at_once()
    {
        using var log = new LogCapture();
        using var kernel = new Kernel();
        var analytics = new RecordingAnalytics();
        // The bootstrap is handed only the kernel, so this storey is its way to the analytics and
        // has to be pushed before the start runs.
        _ = kernel.Push(new AnalyticsOwner(analytics), CancellationToken.None);
        var bootstrap = new SceneObject("scene").AddComponent<Failing>();
        bootstrap.Use(kernel);

        Step(2);

        Assert.True(bootstrap.Started!.IsFaulted);
        Assert.Equal(["flush"], analytics.Calls);
        Assert.Contains(log.Lines, static l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains("start failed", StringComparison.Ordinal));
        // A failed start does not end the lifetime by itself: what was retained before the throw
        // stays alive while the owner exists.
        Assert.False(bootstrap.Held.Disposed);
    }

    [Fact]
    public void Two_reloads_end_the_scope_once_and_load_the_start_up_scene_each_time()
    {
        var popups = new CountingPopups();
        var service = new ApplicationService(new VersionResources("{\"LobbyId\":\"local\"}"), popups);
        var loads = 0;
        service.LoadStartupScene = () => loads++;
        var scope = new Held();
        service.SetApplicationScope(scope);

        service.ReloadApplication();
        service.ReloadApplication();

        // The second reload has no scope left to dispose, yet it still clears the popups and loads
        // the scene: one disposal, two clears, two loads.
        Assert.Equal((1, 2, 2), (scope.Disposals, popups.Clears, loads));
    }

    [Fact]
    public void A_scope_that_fails_to_end_stops_the_reload_and_a_later_one_completes_it()
    {
        var popups = new CountingPopups();
        var service = new ApplicationService(new VersionResources("{\"LobbyId\":\"local\"}"), popups);
        var loads = 0;
        service.LoadStartupScene = () => loads++;
        var scope = new Held { FailOnce = true };
        service.SetApplicationScope(scope);

        // The scope's exception leaves ReloadApplication. The zeros below show that the scope is
        // ended before the popups are cleared and the scene is loaded.
        Assert.Throws<InvalidOperationException>(service.ReloadApplication);
        Assert.Equal((0, 0), (popups.Clears, loads));
        service.ReloadApplication();

        // Two disposals, because the scope that threw was kept and is disposed again by the second
        // reload; only that reload gets as far as the clear and the load.
        Assert.Equal((2, 1, 1), (scope.Disposals, popups.Clears, loads));
    }

    /// <summary>
    /// The id is lower-cased, so "Local" becomes "local". A missing id and an empty one both fail
    /// the mount.
    /// </summary>
    [Theory]
    [InlineData("{\"LobbyId\":\"Local\"}", "local")]
    [InlineData("{}", null)]
    [InlineData("{\"LobbyId\":\"\"}", null)]
    public void The_lobby_id_comes_from_the_shipped_version(string json, string? lobby)
    {
        using var kernel = new Kernel();
        var service = new ApplicationService(new VersionResources(json), null);

        var mount = kernel.Push(service, CancellationToken.None);
        Step(2);

        // The mount task is inspected, not awaited, so a fault does not throw here. Task.Exception
        // is an AggregateException, which is why the type check looks at InnerException.
        Assert.Equal(lobby is null, mount.IsFaulted);
        Assert.Equal(lobby, service.LobbyId?.Value);
        if (lobby is null)
        {
            Assert.IsType<InvalidDataException>(mount.Exception!.InnerException);
        }
    }

    /// <summary>
    /// Counts calls to Dispose, including one that throws, because the counter rises before the
    /// failure check.
    /// </summary>
    internal sealed class Held : IDisposable
    {
        public int Disposals { get; private set; }

        public bool Disposed => Disposals > 0;

        public bool FailOnce { get; set; }

        public void Dispose()
        {
            Disposals++;
            if (FailOnce)
            {
                // Reset before the throw, so the next Dispose succeeds.
                FailOnce = false;
                throw new InvalidOperationException("unmount failed");
            }
        }
    }

    private abstract class TestBootstrap : Bootstrap
    {
        public Held Held { get; } = new();

        public void Use(IKernel kernel) => Kernel = kernel;
    }

    // Waits on something that does not hear the token, then pushes with it.
    private sealed class TwoPushes : TestBootstrap
    {
        public TaskCompletionSource Gate { get; } = new();

        protected override async Task OnStart(CancellationToken token)
        {
            // Retained before the wait, so the lifetime already owns Held when the owner is
            // destroyed.
            Lifetime.Retain(Held);
            await Gate.Task;
            await Kernel.Push(new Plain(), token);
            await Kernel.Push(new Plain(), token);
        }
    }

    private sealed class Failing : TestBootstrap
    {
        protected override Task OnStart(CancellationToken token)
        {
            Lifetime.Retain(Held);
            // The method is not async, so this exception leaves the call directly and not through
            // a returned task; the test expects it to end up in Started all the same.
            throw new InvalidOperationException("start failed");
        }
    }

    private sealed class Plain : SyncStorey
    {
    }

    private sealed class AnalyticsOwner(global::Vantor.Analytics.IClientAnalytics analytics)
        : SyncStorey, IPropertyOwner<global::Vantor.Analytics.IClientAnalytics>
    {
        public global::Vantor.Analytics.IClientAnalytics Property { get; } = analytics;
    }

    /// <summary>
    /// Counts only ClearAllPopups. The other members return fixed values or completed tasks, or do
    /// nothing.
    /// </summary>
    private sealed class CountingPopups : IPopupService
    {
        public int Clears { get; private set; }

        public Priority HighestPriority => Priority.Highest;

        public PopupId ActualPopup => PopupId.Undefined;

        public void ClearAllPopups() => Clears++;

        public Task ShowPopup<TPopup>(TPopup popup, Priority priority, CancellationToken token) where TPopup : IPopup => Task.CompletedTask;

        public Task ShowPopup(PopupId popupId, StyleId styleId, Priority priority, CancellationToken token) => Task.CompletedTask;

        public void SaveHistory()
        {
        }

        public void RestoreHistory(CancellationToken token)
        {
        }

        public void ClearHistory()
        {
        }
    }
}

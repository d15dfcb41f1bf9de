/*
 * Checks how starting a battle scene fails: a bootstrap whose start throws, a loader whose view
 * model lacks a key, and an overlay template without a view model. Each test creates a
 * LocalBattleHarness, starts the work and steps the harness until the task has ended, then
 * examines the failure. The template tests replace the registered template after the harness is up
 * and before the load that reads it.
 */
using Deduz;
using global::ReactiveBindings;
using global::Vantor;
using global::Vantor.Battle;
using global::Vantor.Battle.Content;
using global::Vantor.Foundation;
using global::Vantor.Services;
using Playhost;

namespace BattleClient.Tests.Vantor;

public sealed class SceneBootstrapTests
{
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_cancelled_start_releases_the_lifetime_and_another_failure_keeps_it(bool cancel, bool released)
    {
        using var harness = new LocalBattleHarness();
        var bootstrap = new SceneObject("scene").AddComponent<FailingStart>();
        bootstrap.Cancel = cancel;

        LocalBattleHarness.Step(2);

        Assert.True(bootstrap.Started!.IsCompleted);
        // A cancelled start completes without being faulted; the other exception has to stay
        // visible in the task.
        Assert.Equal(!cancel, bootstrap.Started.IsFaulted);
        Assert.Equal(released, bootstrap.Held.Disposed);
        // After an ordinary failure the lifetime still holds its object, and destroying the scene
        // object is what releases it. In the cancelled case it is already released and stays so.
        PlayhostObject.Destroy(bootstrap.SceneObject);
        LocalBattleHarness.Step();
        Assert.True(bootstrap.Held.Disposed);
    }

    [Theory]
    [InlineData(Loader.IsVisibleKey)]
    [InlineData(Loader.IsCancellableKey)]
    [InlineData(Loader.CancelKey)]
    public void A_loader_view_model_without_one_of_its_keys_fails_the_loader(string missing)
    {
        using var harness = new LocalBattleHarness();
        Templates.Unregister(Loader.ResourcePath);
        Templates.Register(Loader.ResourcePath, () =>
        {
            // The table holds every listed key but the missing one. "hide-logo" is in each run, as
            // no row leaves it out.
            var keys = new[] { (Loader.IsVisibleKey, PropertyType.Boolean), (Loader.IsCancellableKey, PropertyType.Boolean), (Loader.CancelKey, PropertyType.Event), ("hide-logo", PropertyType.Boolean) };
            var canvas = Canvas.Create("loader");
            canvas.SceneObject.AddComponent<ViewModel>().Table = BattleContent.Properties([.. keys.Where(k => k.Item1 != missing)]);
            return canvas.SceneObject;
        });

        var created = Loader.Create(LocalBattleHarness.Kernel, CancellationToken.None);
        LocalBattleHarness.StepUntil(() => created.IsCompleted, 10);

        Assert.True(created.IsFaulted);
        // The task wraps the failure in an AggregateException, so the message naming the missing
        // key is on the inner one.
        Assert.Contains(missing, created.Exception!.InnerException!.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overlay_template_without_a_view_model_fails_naming_the_mode()
    {
        using var harness = new LocalBattleHarness();
        Templates.Unregister(BattleModeOverlayFactory.SatchelOverlayPath);
        // A bare canvas loads as a template but carries no view model, which is the failure wanted
        // here.
        Templates.Register(BattleModeOverlayFactory.SatchelOverlayPath, () => Canvas.Create("overlay").SceneObject);

        var loaded = BattleModeOverlayFactory.LoadView(BattleMode.SatChel, LocalBattleHarness.Kernel.Locate<IResourceService>(), CancellationToken.None);
        LocalBattleHarness.StepUntil(() => loaded.IsCompleted, 10);

        var error = Assert.IsType<InvalidOperationException>(loaded.Exception!.InnerException);
        Assert.Equal("Unable to find ViewModel in overlay prefab for 'SatChel'", error.Message);
    }

    private sealed class FailingStart : Bootstrap
    {
        public bool Cancel { get; set; }

        public Held Held { get; } = new();

        protected override Task OnStart(CancellationToken token)
        {
            // Retained before the throw, so that the lifetime already owns something when the
            // start fails and the test can see whether it was released.
            Lifetime.Retain(Held);
            return Cancel ? throw new OperationCanceledException() : throw new InvalidOperationException("start failed");
        }
    }

    private sealed class Held : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}

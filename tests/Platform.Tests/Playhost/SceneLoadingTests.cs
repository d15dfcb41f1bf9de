/*
 * Checks loading and unloading of scenes through SceneManager, both over frames and at once. The
 * constructor registers two scenes by name, each building one object, and subscribes Record, which
 * collects the handle and mode of each announced load in _loaded. The tests take their handles
 * from that list. Dispose unsubscribes and clears the registrations before it closes the host.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class SceneLoadingTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly List<(SceneHandle Scene, LoadSceneMode Mode)> _loaded = [];

    public SceneLoadingTests()
    {
        // Starts from an empty register, so that the two scenes below are the known ones.
        SceneManager.ClearRegistrations();
        SceneManager.Register("Menu", static () => _ = new SceneObject("menu object"));
        SceneManager.Register("Arena", static () => _ = new SceneObject("arena object"));
        SceneManager.SceneLoaded += Record;
    }

    public void Dispose()
    {
        SceneManager.SceneLoaded -= Record;
        SceneManager.ClearRegistrations();
        _host.Dispose();
    }

    [Fact]
    public void Loads_are_announced_with_their_mode_and_handles_know_whether_their_scene_is_loaded()
    {
        SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Single);
        Scene.Step(0);
        SceneManager.LoadSceneAsync("Arena", LoadSceneMode.Additive);
        Scene.Step(0);

        Assert.Equal([("Menu", LoadSceneMode.Single), ("Arena", LoadSceneMode.Additive)], _loaded.Select(l => (l.Scene.Name, l.Mode)));
        var (menu, arena) = (_loaded[0].Scene, _loaded[1].Scene);
        Assert.True(menu.IsLoaded);
        Assert.True(arena.IsLoaded);
        // A default handle belongs to no scene and must answer false instead of throwing.
        Assert.False(default(SceneHandle).IsLoaded);

        SceneManager.UnloadSceneAsync(arena);
        Scene.Step(0);
        Assert.False(arena.IsLoaded);
        Assert.True(menu.IsLoaded);

        // A single load replaces what is loaded, so the menu's handle turns false while the newly
        // announced one is loaded.
        SceneManager.LoadSceneAsync("Arena", LoadSceneMode.Single);
        Scene.Step(0);
        Assert.False(menu.IsLoaded);
        Assert.True(_loaded[^1].Scene.IsLoaded);
    }

    [Fact]
    public void A_load_whose_activation_is_held_waits_at_ninety_percent_until_it_is_allowed()
    {
        var operation = SceneManager.LoadSceneAsync("Menu", LoadSceneMode.Single);
        // Must be set before the first step: one step is enough to finish a load that is not held
        // back.
        operation.AllowSceneActivation = false;
        Assert.Equal(0, operation.Progress);

        for (var frame = 0; frame < 3; frame++)
        {
            // Several frames show that the load stays at the ready mark and does not slip through
            // on a later one.
            Scene.Step(0);
            Assert.Equal(SceneLoadOperation.ReadyProgress, operation.Progress);
            Assert.False(operation.IsDone);
        }

        Assert.Empty(_loaded);
        // A held load is not counted as a scene and has not been announced.
        Assert.Equal(0, SceneManager.SceneCount);

        operation.AllowSceneActivation = true;
        Scene.Step(0);
        Assert.True(operation.IsDone);
        Assert.Equal(1, operation.Progress);
        Assert.Equal("Menu", Assert.Single(_loaded).Scene.Name);
    }

    [Fact]
    public void Immediate_loads_and_unloads_are_done_before_they_return()
    {
        SceneManager.LoadSceneNow("Menu", LoadSceneMode.Single);
        var menu = Assert.Single(_loaded).Scene;
        Assert.True(menu.IsLoaded);
        Assert.Contains(Scene.Objects, o => o.Name == "menu object");

        using (var log = new EngineLogCapture())
        {
            // An unregistered name is reported as an error in the log, not thrown, and leaves the
            // scene count at 1.
            SceneManager.LoadSceneNow("Nowhere", LoadSceneMode.Additive);
            Assert.Contains(log.Errors, e => e.Contains("'Nowhere'", StringComparison.Ordinal));
        }

        Assert.Equal(1, SceneManager.SceneCount);

        Assert.True(SceneManager.UnloadSceneNow(menu));
        Assert.False(menu.IsLoaded);
        Assert.DoesNotContain(Scene.Objects, o => o.Name == "menu object");
        // The scene is already gone, so a second unload reports false.
        Assert.False(SceneManager.UnloadSceneNow(menu));
    }

    private void Record(SceneHandle scene, LoadSceneMode mode) => _loaded.Add((scene, mode));
}

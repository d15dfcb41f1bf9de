/*
 * Checks a singleton scene behaviour on a headless engine: which instance wins, what follows its
 * destruction, and how engine callbacks come out as events. The field initialisers start the host
 * and then the log capture before each test, so the capture hears the behaviour wake. The class
 * joins the engine collection because the log handler belongs to the whole process.
 */
using Playhost;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

[Collection(EngineCollection.Name)]
public sealed class SingletonBehaviorTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();

    public void Dispose()
    {
        // The host goes first, so a line logged while it shuts down still lands in the capture.
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Duplicate_in_the_scene_is_removed_and_the_first_stays()
    {
        var first = new SceneObject("first").AddComponent<PlayhostApplicationEvents>();
        var second = new SceneObject("second").AddComponent<PlayhostApplicationEvents>();

        Assert.Same(first, PlayhostApplicationEvents.Instance);
        Assert.True(second.IsDestroyed);
        Assert.True(first.SceneObject.IsPersistent);
        // The list is compared whole, so 'second' must not log an Awake line of its own.
        Assert.Equal(
        [
            "[PlayhostApplicationEvents] Awake 'first'",
            "[PlayhostApplicationEvents] Duplicated instance found on scene object 'second'",
            "[PlayhostApplicationEvents] Duplicated instance removed from scene object 'second'",
        ], _log.Lines);
    }

    [Fact]
    public void Instance_after_destruction_creates_a_new_persistent_object()
    {
        var original = PlayhostApplicationEvents.Instance;
        PlayhostObject.Destroy(original.SceneObject);

        var created = PlayhostApplicationEvents.Instance;

        Assert.NotSame(original, created);
        Assert.Equal("_Persistent.PlayhostApplicationEvents", created.SceneObject.Name);
        Assert.Contains("[PlayhostApplicationEvents] OnDestroy '_Persistent.PlayhostApplicationEvents'", _log.Lines);
        // A scene load drops objects that are not persistent, so getting the same instance
        // afterwards shows that the replacement was made persistent too.
        Scene.LoadNewScene();
        Assert.Same(created, PlayhostApplicationEvents.Instance);
    }

    [Fact]
    public void Application_events_are_republished()
    {
        var seen = new List<string>();
        var events = PlayhostApplicationEvents.Instance;
        events.OnApplicationFocusEvent += f => seen.Add($"focus {f}");
        events.OnApplicationPauseEvent += p => seen.Add($"pause {p}");
        events.OnApplicationQuitEvent += () => seen.Add("quit");

        // The final list has three entries, so a plain frame must raise none of these events.
        Host.Current.RunFrame(0.02f);
        Scene.SetFocus(true);
        Scene.SetPause(false);
        Scene.Quit();

        Assert.Equal(["focus True", "pause False", "quit"], seen);
    }
}

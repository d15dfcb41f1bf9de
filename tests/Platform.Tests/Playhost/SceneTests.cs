/*
 * Checks the frame loop as behaviours see it: the order of start, update, coroutine and late
 * calls, the clock, objects that come and go, failures, scene changes, and quitting. Tests add
 * recording behaviours, drive frames with Scene.Step and compare the recorded sequence.
 * RecordingBehaviour also covers awake, destroy and application calls, while Scripted can run an
 * action in the middle of an update. Both keep their records per host, and a new HeadlessHost
 * becomes the current one until it is disposed, which two of the tests use to look at a second
 * host.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public SceneTests()
    {
        RecordingBehaviour.Calls.Clear();
        Scripted.Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_calls_run_in_engine_order()
    {
        var behaviour = new SceneObject("a").AddComponent<RecordingBehaviour>();
        Assert.Equal(["awake"], RecordingBehaviour.Calls);

        Scene.Step(0.016f);
        // The first part of the routine runs right here, between the frames, so routine0 follows
        // the first frame's "late". In the second frame the resume falls between update and late
        // and gives routine1; in the third it finds the routine finished and records nothing.
        behaviour.StartCoroutine(behaviour.Routine(2));
        Scene.Step(0.016f);
        Scene.Step(0.016f);

        Assert.Equal(
            ["awake", "start", "update", "late", "routine0", "update", "routine1", "late", "update", "late"],
            RecordingBehaviour.Calls);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.016f, Time.UnscaledDeltaTime);
    }

    [Fact]
    public void Game_time_sums_the_scaled_frame_lengths_as_of_each_frames_start()
    {
        var reads = new List<float>();
        new SceneObject("clock").AddComponent<ClockProbe>().Reads = reads;

        Scene.Step(0.1f);
        Time.TimeScale = 0.5f;
        Scene.Step(0.1f);
        Time.TimeScale = 0;
        Scene.Step(0.1f);

        // Each frame gives two equal reads, from Update and LateUpdate. The sums are 0.1, then 0.1
        // + 0.1 × 0.5 = 0.15, then 0.15 again at scale 0; the tolerance absorbs float rounding.
        Assert.Equal([0.1f, 0.1f, 0.15f, 0.15f, 0.15f, 0.15f], reads, (a, b) => Math.Abs(a - b) < 1e-6f);
        // A new host has a clock of its own, which starts at zero whatever the first one has
        // reached.
        using var next = new HeadlessHost();
        Assert.Equal(0, Time.GameTime);
    }

    [Fact]
    public void A_closed_host_abandons_its_waiting_loads_so_nothing_waits_on_them_for_good()
    {
        var closing = new HeadlessHost();
        var load = ResourceRegistry.LoadAsync<TextAsset>("anything");
        var unload = ResourceRegistry.UnloadUnusedAssets();

        // No frame has run since the two requests were made, so both are still waiting when their
        // host closes.
        closing.Dispose();

        Assert.True(load.IsDone && unload.IsDone);
        Assert.IsType<OperationCanceledException>(load.Error);
        Assert.Null(load.Asset);
        // A step of the outer host, current again, must not revive or complete the abandoned load.
        Scene.Step(0);
        Assert.IsType<OperationCanceledException>(load.Error);
    }

    private sealed class ClockProbe : Behaviour
    {
        public List<float> Reads { get; set; } = [];

        protected internal override void Update() => Reads.Add(Time.GameTime);

        protected internal override void LateUpdate() => Reads.Add(Time.GameTime);
    }

    [Fact]
    public void Behaviours_that_come_and_go_during_a_frame_join_at_the_next_and_the_gone_are_skipped_at_once()
    {
        var host = new SceneObject("host");
        var first = host.AddComponent<Scripted>();
        first.Label = "first";
        var doomed = new SceneObject("doomed").AddComponent<Scripted>();
        doomed.Label = "doomed";
        var switched = new SceneObject("switched").AddComponent<Scripted>();
        switched.Label = "switched";
        Scene.Step(0);
        Scene.Step(0);
        // The two frames above get the starts out of the way, so the list holds just the frame
        // under test.
        Scripted.Calls.Clear();

        first.OnUpdate = () =>
        {
            // Clears itself so the changes happen in one frame only.
            first.OnUpdate = null;
            // Goes on the same object as first, which places it before switched and later in the
            // next frame's order.
            host.AddComponent<Scripted>().Label = "added";
            new SceneObject("later").AddComponent<Scripted>().Label = "later";
            PlayhostObject.Destroy(doomed);
            switched.Enabled = false;
        };
        Scene.Step(0);

        // The destroyed and the disabled behaviour come after first in the order, so they miss the
        // update of this very frame and its late call too; the two new ones are not in it yet.
        Assert.Equal(["first.update", "first.late"], Scripted.Calls);

        Scripted.Calls.Clear();
        switched.Enabled = true;
        Scene.Step(0);

        // Starts come before all updates. The order follows the objects, so switched returns to
        // its old place between added and later, and it has no second start.
        Assert.Equal(
            ["added.start", "later.start", "first.update", "added.update", "switched.update", "later.update",
             "first.late", "added.late", "switched.late", "later.late"],
            Scripted.Calls);
    }

    [Fact]
    public void Behaviours_added_removed_or_brought_back_between_frames_are_seen_by_the_next_one_in_order()
    {
        var a = new SceneObject("a");
        a.AddComponent<Scripted>().Label = "a";
        var b = new SceneObject("b");
        var gone = b.AddComponent<Scripted>();
        gone.Label = "gone";
        Scene.Step(0);
        Scene.Step(0);

        PlayhostObject.Destroy(gone);
        // Sits on b, the later object, yet its execution order of -1 puts it ahead of a in each
        // pass.
        b.AddComponent<EarlyScripted>().Label = "early";
        // The copy is a new behaviour with a start of its own, and it takes its place after a.
        var copy = PlayhostObject.Instantiate(a);
        copy.GetComponent<Scripted>()!.Label = "copy";
        Scripted.Calls.Clear();
        Scene.Step(0);

        Assert.Equal(
            ["early.start", "copy.start", "early.update", "a.update", "copy.update", "early.late", "a.late", "copy.late"],
            Scripted.Calls);
    }

    [Fact]
    public void A_frame_call_that_sends_focus_and_adds_a_behaviour_leaves_the_frame_going_on()
    {
        var sender = new SceneObject("sender").AddComponent<Scripted>();
        sender.Label = "sender";
        new SceneObject("next").AddComponent<Scripted>().Label = "next";
        Scene.Step(0);
        Scripted.Calls.Clear();

        sender.OnUpdate = () =>
        {
            sender.OnUpdate = null;
            new SceneObject("focused").AddComponent<Scripted>().Label = "focused";
            // Sends focus at once, in the middle of the update pass, and reaches the behaviour
            // added one line above even before its start. That nested round must not disturb the
            // outer pass: next still gets its update, and focused waits for the following frame.
            Scene.SetFocus(true);
        };
        Scene.Step(0);

        Assert.Equal(
            ["sender.update", "sender.focus", "next.focus", "focused.focus", "next.update", "sender.late", "next.late"],
            Scripted.Calls);
    }

    private class Scripted : Behaviour
    {
        /// <summary>
        /// Tied to Scripted, so the derived EarlyScripted writes to the same list.
        /// </summary>
        public static List<string> Calls => PerHost<Scripted, List<string>>.Current;

        public string Label { get; set; } = "";

        public Action? OnUpdate { get; set; }

        protected internal override void Start() => Calls.Add(Label + ".start");

        protected internal override void Update()
        {
            // Recorded before the action runs, so whatever the action causes comes after this
            // entry.
            Calls.Add(Label + ".update");
            OnUpdate?.Invoke();
        }

        protected internal override void LateUpdate() => Calls.Add(Label + ".late");

        protected internal override void OnApplicationFocus(bool hasFocus) => Calls.Add(Label + ".focus");
    }

    [ExecutionOrder(-1)]
    private sealed class EarlyScripted : Scripted
    {
    }

    [Fact]
    public void Stopped_routine_is_not_resumed()
    {
        var behaviour = new SceneObject("a").AddComponent<RecordingBehaviour>();
        var routine = behaviour.StartCoroutine(behaviour.Routine(5));
        Scene.Step(0);
        // The start gave routine0 and the step routine1; with three more to come, the next step
        // would add routine2 if the stop failed.
        behaviour.StopCoroutine(routine);
        Scene.Step(0);

        Assert.Equal(["routine0", "routine1"], RecordingBehaviour.Calls.Where(c => c.StartsWith("routine", StringComparison.Ordinal)));
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void Failing_update_is_logged_and_the_frame_goes_on()
    {
        var messages = new List<LogMessage>();
        void Listen(LogMessage m) => messages.Add(m);
        PlayhostLog.MessageReceived += Listen;
        try
        {
            var first = new SceneObject("a").AddComponent<RecordingBehaviour>();
            first.Label = "a.";
            first.ThrowOnUpdate = true;
            new SceneObject("b").AddComponent<RecordingBehaviour>().Label = "b.";
            Scene.Step(0);
        }
        finally
        {
            PlayhostLog.MessageReceived -= Listen;
        }

        Assert.Contains("b.update", RecordingBehaviour.Calls);
        // The behaviour that failed in its update still gets its late call in the same frame.
        Assert.Contains("a.late", RecordingBehaviour.Calls);
        // One frame ran and one behaviour threw, so exactly one message is expected, with the
        // exception's own text.
        var logged = Assert.Single(messages);
        Assert.Equal(LogType.Exception, logged.Type);
        Assert.Equal("update failed", logged.Text);
    }

    [Fact]
    public void Scene_change_keeps_only_persistent_objects()
    {
        var kept = new SceneObject("kept");
        kept.AddComponent<RecordingBehaviour>().Label = "kept.";
        Scene.DontDestroyOnLoad(kept);
        var lost = new SceneObject("lost");
        lost.AddComponent<RecordingBehaviour>().Label = "lost.";

        // Takes effect before it returns: the checks follow without a frame in between.
        Scene.LoadNewScene();

        Assert.Equal([kept], Scene.Objects);
        Assert.True(lost.IsDestroyed);
        Assert.Contains("lost.destroy", RecordingBehaviour.Calls);
        Assert.DoesNotContain("kept.destroy", RecordingBehaviour.Calls);
    }

    [Fact]
    public void Find_first_of_type_skips_inactive_and_destroyed_objects()
    {
        var inactive = new SceneObject("inactive") { IsActive = false };
        inactive.AddComponent<RecordingBehaviour>();
        var destroyed = new SceneObject("destroyed").AddComponent<RecordingBehaviour>();
        // Destroys the component, not its object. It is gone at once, so the object can still be
        // asked and answers null.
        PlayhostObject.Destroy(destroyed);
        var wanted = new SceneObject("wanted").AddComponent<RecordingBehaviour>();

        Assert.Same(wanted, Scene.FindFirstObjectOfType<RecordingBehaviour>());
        Assert.Null(destroyed.SceneObject.GetComponent<RecordingBehaviour>());
    }

    [Fact]
    public void Focus_pause_and_quit_reach_every_behaviour()
    {
        new SceneObject("a").AddComponent<RecordingBehaviour>();
        // Lets the start and first update happen, so that clearing the list leaves the three
        // application calls alone in it.
        Scene.Step(0);
        RecordingBehaviour.Calls.Clear();

        Scene.SetFocus(false);
        Scene.SetPause(true);
        Scene.Quit();

        Assert.Equal(["focus:False", "pause:True", "quit"], RecordingBehaviour.Calls);
    }

    [Fact]
    public void Frame_loop_runs_until_quit_then_sends_quit()
    {
        var behaviour = new SceneObject("a").AddComponent<RecordingBehaviour>();
        // The start runs to the first yield. Frames one and two reach the second and third, and
        // frame three leaves the loop and quits, which makes the frame count 3.
        behaviour.StartCoroutine(QuitAfter(3));

        new FrameLoop(1000).Run();

        Assert.Equal(3, Time.FrameCount);
        // The quit call goes out when the loop ends, so nothing may be recorded after it.
        Assert.Equal("quit", RecordingBehaviour.Calls[^1]);
        return;

        static IEnumerator<object?> QuitAfter(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                yield return null;
            }

            Application.Quit();
        }
    }
}

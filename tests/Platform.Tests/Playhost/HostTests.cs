/*
 * Checks that hosts living in one process stay apart, whether nested or on parallel threads.
 * Making a HeadlessHost also makes it Host.Current for the flow that made it, and statics such as
 * Scene, Time, Input and Templates then answer for that host. So a test makes its host first, acts
 * through those statics, and leaves it to using to end the host and bring back the one before.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class HostTests
{
    private static readonly FramePhase[] WholeFrame =
    [
        FramePhase.Begin, FramePhase.Update, FramePhase.Interpolate, FramePhase.Events, FramePhase.Present,
        FramePhase.LateUpdate, FramePhase.CollectDraws,
    ];

    [Fact]
    public void Two_hosts_in_one_process_share_no_scene_clock_input_or_templates()
    {
        using var first = new HeadlessHost();
        var mine = new SceneObject("first's");
        Templates.Register("probe", static () => new SceneObject("made"));
        Input.SetKey(KeyCode.Space, down: true);
        first.Step(0.5f);

        // The block ends the second host before the checks further down, which read the same
        // statics again for the first.
        using (var second = new HeadlessHost())
        {
            Assert.Same(second, Host.Current);
            Assert.Empty(Scene.Objects);
            Assert.Equal(0, Time.FrameCount);
            Assert.False(Input.GetKey(KeyCode.Space));
            Assert.False(Templates.Exists("probe"));
            var theirs = new SceneObject("second's");
            second.Step(0.1f);
            Assert.Equal([theirs], Scene.Objects);
        }

        // The second one's end destroyed its own objects and made the first current again.
        Assert.Same(first, Host.Current);
        Assert.Equal([mine], Scene.Objects);
        // The first host made one step of 0.5. A count of 2 or a time of 0.6 would mean that the
        // second host's step had reached this clock.
        Assert.Equal(1, Time.FrameCount);
        Assert.Equal(0.5f, Time.UnscaledTime);
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.True(Templates.Exists("probe"));
    }

    [Fact]
    public void Hosts_on_parallel_threads_each_step_their_own_scene()
    {
        using var start = new Barrier(2);
        var counts = new int[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            var probe = new SceneObject("probe " + i).AddComponent<UpdateCounter>();
            // Neither thread steps until both hosts and probes exist, so one cannot finish before
            // the other has made its host.
            start.SignalAndWait();
            for (var frame = 0; frame < 50 * (i + 1); frame++)
            {
                host.Step(0.01f);
            }

            // Packs two results into one number: updates times 1000, plus the objects in the
            // scene. Thread 0 runs 50 frames with one object, giving 50001, and thread 1 runs 100,
            // giving 100001; a probe leaking in from the other host would turn the last digit into
            // 2.
            counts[i] = probe.Updates * 1000 + Scene.Objects.Count;
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal([50 * 1000 + 1, 100 * 1000 + 1], counts);
    }

    [Fact]
    public void A_host_runs_the_whole_frame_in_order_and_a_scene_step_only_the_scene_phases()
    {
        using var host = new HeadlessHost();
        var seen = new List<FramePhase>();
        host.PhaseBegun += seen.Add;
        var steps = new List<string>();
        HostFrame.AddInterpolateStep(() => steps.Add("interpolate"));
        HostFrame.AddPresentStep(() => steps.Add("present"));

        host.Step(0.02f);
        Assert.Equal(WholeFrame, seen);
        Assert.Equal(["interpolate", "present"], steps);

        seen.Clear();
        // Scene.Step raises no Interpolate or Present phase, so the list of steps keeps just the
        // two entries from host.Step.
        Scene.Step(0.02f);
        Assert.Equal([FramePhase.Begin, FramePhase.Update, FramePhase.LateUpdate], seen);
        Assert.Equal(["interpolate", "present"], steps);
    }

    [Fact]
    public async Task A_host_is_current_in_what_its_flow_starts_and_not_on_other_threads()
    {
        using var host = new HeadlessHost();
        var inTask = await Task.Run(() => Host.Current);
        Host? onBareThread = null;
        var thread = new Thread(() => onBareThread = Host.Current);
        // A new thread normally inherits the execution context of its starter and would see this
        // host. With the flow suppressed around Start it gets none, and Host.Current falls back to
        // Host.Process.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        thread.Join();

        Assert.Same(host, inTask);
        Assert.Same(Host.Process, onBareThread);
    }

    private sealed class UpdateCounter : Behaviour
    {
        public int Updates { get; private set; }

        protected internal override void Update() => Updates++;
    }
}

/*
 * Checks the order in which behaviours get their lifecycle calls: by their ExecutionOrder
 * attribute first, then by creation. Plain and its subclasses write "label call" entries to the
 * shared Calls list, and the tests compare that list after a scene step or an activity change. A
 * last test measures that stepping many behaviours allocates no memory once buffers are warm.
 */
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class ExecutionOrderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// Reached through PerHost, so it needs a host; field initialisers run before the constructor
    /// body, so _host exists by the time the list is cleared.
    /// </summary>
    private static List<string> Calls => PerHost<ExecutionOrderTests, List<string>>.Current;

    public ExecutionOrderTests()
    {
        Calls.Clear();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Frame_calls_run_by_order_then_by_creation_across_objects()
    {
        // Created first but with order 0, so it must run after early2 and child3. Those two share
        // -2 and keep their creation order. A whole phase finishes for every behaviour before the
        // next one starts.
        new SceneObject("first").AddComponent<Plain>().Label = "plain1";
        var second = new SceneObject("second");
        second.AddComponent<Early>().Label = "early2";
        second.AddComponent<Plain>().Label = "plain2";
        new SceneObject("third").AddComponent<EarlyChild>().Label = "child3";
        new SceneObject("fourth").AddComponent<Late>().Label = "late4";
        Calls.Clear();

        Scene.Step(0.02f);

        Assert.Equal(
        [
            "early2 start", "child3 start", "plain1 start", "plain2 start", "late4 start",
            "early2 update", "child3 update", "plain1 update", "plain2 update", "late4 update",
            "early2 late", "child3 late", "plain1 late", "plain2 late", "late4 late",
        ], Calls);
        // EarlyChild has no attribute of its own and reads -2, so the order is inherited; a class
        // without any reads 0.
        Assert.Equal((-2, -2, 0, 5), (new Early().ExecutionOrder, new EarlyChild().ExecutionOrder, new Plain().ExecutionOrder, new Late().ExecutionOrder));
    }

    [Fact]
    public void Enable_and_disable_calls_of_one_object_run_by_order_whatever_was_added_first()
    {
        // Inactive at first, so labels are set before the first OnEnable and adding a component
        // triggers no call.
        var o = new SceneObject("o") { IsActive = false };
        o.AddComponent<Plain>().Label = "plain";
        o.AddComponent<Late>().Label = "late";
        o.AddComponent<Early>().Label = "early";
        Calls.Clear();

        o.SetActive(true);
        o.SetActive(false);

        // Disabling runs in the same ascending order as enabling, not in reverse.
        Assert.Equal(["early enable", "plain enable", "late enable", "early disable", "plain disable", "late disable"], Calls);
        // Early was added last but is found first, so lookup follows execution order too.
        Assert.IsType<Early>(o.GetComponent<Behaviour>());
    }

    [Fact]
    public void The_frame_snapshot_allocates_nothing_once_warm_with_ordered_behaviours()
    {
        for (var i = 0; i < 50; i++)
        {
            new SceneObject("o" + i).AddComponent<Early>();
            new SceneObject("p" + i).AddComponent<Silent>();
        }

        // Two steps let Start calls and buffer growth happen before measuring.
        Scene.Step(0.02f);
        Scene.Step(0.02f);
        // Counts this thread only, so work on other threads cannot disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            Scene.Step(0.02f);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public class Plain : Behaviour
    {
        public string Label { get; set; } = "";

        protected internal override void Start() => Record("start");

        protected internal override void Update() => Record("update");

        protected internal override void LateUpdate() => Record("late");

        protected internal override void OnEnable() => Record("enable");

        protected internal override void OnDisable() => Record("disable");

        private void Record(string call)
        {
            // Unlabelled behaviours record nothing. That spares the allocation test the string and
            // the list growth, and drops OnEnable calls made before a label is set.
            if (Label.Length > 0)
            {
                Calls.Add(Label + " " + call);
            }
        }
    }

    [ExecutionOrder(-2)]
    public class Early : Plain
    {
    }

    public sealed class EarlyChild : Early
    {
    }

    [ExecutionOrder(5)]
    public sealed class Late : Plain
    {
    }

    public sealed class Silent : Behaviour
    {
    }
}

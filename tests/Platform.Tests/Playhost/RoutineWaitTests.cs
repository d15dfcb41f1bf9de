/*
 * Checks when a coroutine goes on after yielding a condition or another routine. The routines
 * write their progress to _steps, and the tests compare that list after StartCoroutine and after
 * each Scene.Step, so an entry's place shows in which step the code ran.
 */
using System.Collections;
using Playhost;

namespace Platform.Tests.Playhost;

public sealed class RoutineWaitTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly List<string> _steps = [];

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_yielded_wait_holds_the_routine_until_its_condition_and_costs_no_frame_when_it_holds_already()
    {
        var open = false;
        var host = new SceneObject("host").AddComponent<Host>();
        host.StartCoroutine(Waiting(() => open));
        // StartCoroutine runs the routine at once, and the first wait already holds, so both
        // entries are there before any step.
        Assert.Equal(["before", "after-true"], _steps);

        Scene.Step(0);
        Scene.Step(0);
        Assert.Equal(["before", "after-true"], _steps);

        open = true;
        Scene.Step(0);
        Assert.Equal(["before", "after-true", "after-open"], _steps);
    }

    [Fact]
    public void A_yielded_routine_runs_in_place_and_the_outer_one_goes_on_in_the_step_it_ends()
    {
        var host = new SceneObject("host").AddComponent<Host>();
        var routine = host.StartCoroutine(Outer());
        Assert.Equal(["outer", "inner0"], _steps);

        Scene.Step(0);
        Assert.Equal(["outer", "inner0", "inner1"], _steps);
        // Inner resumes after its second yield and ends, and Outer goes on within this same step,
        // with no extra frame between them.
        Scene.Step(0);
        Assert.Equal(["outer", "inner0", "inner1", "outer-end"], _steps);
        Assert.False(routine.IsRunning);
    }

    private IEnumerator Waiting(Func<bool> open)
    {
        _steps.Add("before");
        yield return new WaitUntil(static () => true);
        _steps.Add("after-true");
        yield return new WaitUntil(open);
        _steps.Add("after-open");
    }

    private IEnumerator Outer()
    {
        _steps.Add("outer");
        yield return Inner();
        _steps.Add("outer-end");
    }

    private IEnumerator Inner()
    {
        for (var i = 0; i < 2; i++)
        {
            _steps.Add("inner" + i);
            yield return null;
        }
    }

    /// <summary>
    /// Exists to start coroutines on; inside this class the name hides the engine's own Host.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }
}

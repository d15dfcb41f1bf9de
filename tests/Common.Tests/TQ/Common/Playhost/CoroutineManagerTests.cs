/*
 * Tests the handing of work from any thread to the main thread's frames. Dispatch and
 * StartCoroutineInMainThread queue the work, and nothing runs until the host runs a frame. Within
 * a frame the queued actions come first and the routines after them.
 */
using System.Collections;
using Playhost;
using TQ.Common.Playhost;

namespace Common.Tests.TQ.Common.Playhost;

[Collection(EngineCollection.Name)]
public sealed class CoroutineManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    private readonly EngineLogCapture _log = new();

    public CoroutineManagerTests()
    {
        // The manager must be set up before anything is dispatched; the extra frame runs before
        // the tests queue their own work.
        CoroutineManager.Initialize();
        Host.Current.RunFrame(0.02f);
    }

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Actions_from_a_worker_run_in_order_and_a_failure_defers_the_rest_to_the_next_frame()
    {
        var ran = new List<string>();
        var worker = new Thread(() =>
        {
            CoroutineManager.Dispatch(() => ran.Add("first"));
            CoroutineManager.Dispatch(() => throw new InvalidOperationException("second failed"));
            CoroutineManager.Dispatch(() => ran.Add("third"));
            // A null action is accepted and does not stop the work queued after it.
            CoroutineManager.Dispatch(null);
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);

        Host.Current.RunFrame(0.02f);
        // The exception is logged and does not escape from RunFrame, but it ends this frame's
        // actions. "third" keeps its place in the queue and so runs before "later" in the next
        // frame.
        Assert.Equal(["first"], ran);
        Assert.Contains("exception: second failed", _log.Lines);

        CoroutineManager.Dispatch(() => ran.Add("later"));
        Host.Current.RunFrame(0.02f);
        Assert.Equal(["first", "third", "later"], ran);
    }

    [Fact]
    public void Routines_start_after_the_frames_actions_and_step_once_per_frame()
    {
        var ran = new List<string>();
        // The routine is queued before the action, yet its first step comes after it in the same
        // frame. Each yield return null then puts off the next step by one frame.
        CoroutineManager.StartCoroutineInMainThread(Routine(ran));
        CoroutineManager.Dispatch(() => ran.Add("action"));

        Host.Current.RunFrame(0.02f);
        Assert.Equal(["action", "step 0"], ran);
        Host.Current.RunFrame(0.02f);
        Assert.Equal(["action", "step 0", "step 1"], ran);
        Assert.Equal(Time.FrameCount, CoroutineManager.FrameCount);
    }

    private static IEnumerator Routine(List<string> ran)
    {
        for (var i = 0; i < 2; i++)
        {
            ran.Add($"step {i}");
            yield return null;
        }
    }
}

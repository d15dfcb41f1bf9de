/*
 * Checks reactive script variables and the "delay" form, whose forms run after the script has
 * returned. OnContext installs a QueueContext while a script runs, so the deferred work is posted
 * to that queue, and nothing of it happens until the test pumps. Some tests bring their own clock
 * to control the wait, and the others wait in real time. Errors in deferred forms have no caller
 * left to reach, so the tests look for them in an EngineLogCapture.
 */
using Microsoft.Extensions.Time.Testing;
using Playhost;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Core;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Scripting;

public sealed class ReactiveScriptTests
{
    private static Node Run(Evaluator evaluator, string json) => evaluator.Evaluate(ScriptText.Read(json));

    private static Evaluator Make() => new(new EvaluationSettings(CoreModules.All, true));

    [Fact]
    public void Hosts_hear_of_assignments_that_change_the_value()
    {
        // Opened before the evaluator exists, because the leak message is written when the
        // evaluator is disposed.
        using var log = new EngineLogCapture();
        var evaluator = Make();
        // The untyped form takes its type from the starting value, so the cast to a bool variable
        // below succeeds.
        Run(evaluator, """["def-reactive", "flag", "#true"]""");
        var flag = (IReactiveVariable<bool>)evaluator.GetDefinition("flag").UserData!;
        var told = new List<bool>();
        var subscription = flag.Subscribe(new AnonymousSubscriber(() => told.Add(flag.Value)));

        Run(evaluator, """["set", "flag", "#true"]""");
        Run(evaluator, """["set", "flag", 0]""");
        // Setting true again is silent; 0 converts to false, which is a change and notifies once.
        Assert.Equal([false], told);

        var exact = evaluator.DefineMutableReactive("exact", 1.0f);
        var changes = 0;
        exact.Subscribe(new AnonymousSubscriber(() => changes++));
        // The nearest float to 1.0000001 is the one right after 1, and it still counts as a
        // change. Variables compare floats exactly here, while ReactiveFloat would treat the two
        // as equal.
        Run(evaluator, """["set", "exact", 1.0000001]""");
        Assert.Equal(1, changes);

        // Ends only the subscription on "flag". The one on "exact" is left open on purpose, so
        // that disposing the evaluator reports precisely that one.
        subscription!.Dispose();
        evaluator.Dispose();
        var leak = Assert.Single(log.Entries);
        Assert.Equal("Subscription at 'exact' is leaked with 'ReactiveBindings.Utils.AnonymousSubscriber'", leak.Text);
    }

    /// <summary>
    /// The typed forms convert the starting value, so 2.9 becomes 2 and 5 becomes True, and without
    /// one they start from an empty text or zero. The definition itself yields an empty list. An
    /// untyped variable keeps the type of its first value, so setting 3 on a text stores "3".
    /// </summary>
    [Theory]
    [InlineData("""[["def-reactive:int", "n", 2.9], "n"]""", "Integer 2")]
    [InlineData("""["def-reactive:int", "n", 2.9]""", "List []")]
    [InlineData("""[["def-reactive:str", "s"], ["str", "s"]]""", "String ")]
    [InlineData("""[["def-reactive:bool", "b", 5], "b"]""", "Boolean True")]
    [InlineData("""[["def-reactive:float", "f"], "f"]""", "Float 0")]
    [InlineData("""[["def-reactive", "t", ":x"], ["set", "t", 3], "t"]""", "String 3")]
    public void Typed_reactive_forms_start_from_the_converted_value(string script, string expected)
    {
        using var evaluator = Make();
        Assert.Equal(expected, ScriptText.Describe(Run(evaluator, script)));
    }

    /// <summary>
    /// A delay must be given, must convert to a number and must be a wait that can be carried out:
    /// infinity and 1e30 seconds are both refused when the form is called.
    /// </summary>
    [Theory]
    [InlineData("""["def-reactive", "x", ["list", 1]]""", "Unable to define reactive variable of type List")]
    [InlineData("""["def-reactive:int", "x", 1, 2]""", "Invalid parameters count. Expected from 1 to 2 but was 3")]
    [InlineData("""["def-reactive:int", 1]""", "Invalid node type. Expected Atom but was Integer")]
    [InlineData("""["delay"]""", "Invalid parameters count. Expected at least 1 but was 0")]
    [InlineData("""["delay", "#positive-infinity", 1]""", "Invalid delay")]
    [InlineData("""["delay", ":soon", 1]""", "Invalid cast from String to float")]
    [InlineData("""["delay",1e30,1]""", "Invalid delay 1E+30 seconds")]
    public void Reactive_and_async_forms_check_their_arguments(string script, string message)
    {
        using var evaluator = Make();
        Assert.StartsWith(message, Assert.Throws<EvaluationException>(() => Run(evaluator, script)).Message);
    }

    [Fact]
    public void Top_level_reactive_definition_is_global_and_pooled_again()
    {
        var evaluator = Make();
        Run(evaluator, """["def-reactive:int", "n", 1]""");
        var first = evaluator.GetDefinition("n").UserData;
        evaluator.Dispose();
        using var next = Make();
        // The disposed evaluator gave its variable back, and a different evaluator gets the same
        // instance under another name. It must then carry the new value 4 and nothing of the old
        // 1.
        Assert.Same(first, next.DefineMutableReactive("m", 4));
        Assert.Equal(4, Run(next, """["m"]""").Value.Integer);
    }

    /// <summary>Queues posted work; the test pumps it as a frame loop would.</summary>
    private sealed class QueueContext : SynchronizationContext
    {
        private readonly Queue<(SendOrPostCallback, object?)> _queue = new();
        /// <summary>
        /// Guards the queue, since posts can come from timer threads while the test thread pumps.
        /// </summary>
        private readonly Lock _gate = new();

        public override void Post(SendOrPostCallback d, object? state)
        {
            lock (_gate)
            {
                _queue.Enqueue((d, state));
            }
        }

        public bool Pump()
        {
            (SendOrPostCallback, object?) work;
            lock (_gate)
            {
                if (!_queue.TryDequeue(out work))
                {
                    return false;
                }
            }

            // Runs outside the lock, so other threads can post while the work is going on.
            work.Item1(work.Item2);
            return true;
        }

        /// <summary>
        /// Runs queued work one piece at a time and tests the condition before each, so it stops
        /// between two pieces once the condition holds. The time limit is checked in the same place
        /// and does not interrupt work that is running. The result tells whether the condition was
        /// met.
        /// </summary>
        public bool PumpUntil(Func<bool> done, int milliseconds)
        {
            var deadline = Environment.TickCount64 + milliseconds;
            while (!done() && Environment.TickCount64 < deadline)
            {
                if (!Pump())
                {
                    Thread.Sleep(5);
                }
            }

            return done();
        }
    }

    /// <summary>
    /// Installs the queue only while the work runs and restores the previous context even after an
    /// exception. A delay has to be started in here, because awaiting code picks up the context
    /// that is current at that moment.
    /// </summary>
    private static T OnContext<T>(QueueContext context, Func<T> work)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            return work();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }
    }

    [Fact]
    public void Delay_runs_its_forms_on_the_calling_context_after_the_wait()
    {
        var clock = new FakeTimeProvider();
        var context = new QueueContext();
        using var evaluator = new Evaluator(new EvaluationSettings(CoreModules.All, true, clock));
        var a = evaluator.DefineMutable("a", 0);
        var threads = new List<int>();
        // Notes the thread on which the deferred forms run. It is the first form of the delay, so
        // it runs even though the next one fails.
        evaluator.DefineAction("mark", () => threads.Add(Environment.CurrentManagedThreadId));

        var result = OnContext(context, () => Run(evaluator, """["let", ["x", 1], ["delay", 0.05, ["mark"], ["set", "a", ["+", "x", 0]], ["set", "a", 5]]]"""));
        Assert.Equal(Node.Nil, result);
        Assert.Equal(0, a.Value);
        // The delay is 0.05 seconds, so at 49 ms nothing may be queued yet; one more millisecond
        // makes it due.
        clock.Advance(TimeSpan.FromMilliseconds(49));
        Assert.False(context.Pump());

        clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(context.PumpUntil(() => threads.Count > 0, Cap));
        Assert.Equal([Environment.CurrentManagedThreadId], threads);

        // x was the let's binding; undefined atoms read as text, so the integer variable refuses it and the
        // later forms are skipped.
        Assert.Equal(0, a.Value);
    }

    [Fact]
    public void A_wait_over_before_it_is_awaited_still_runs_the_forms_later_outside_the_calling_form()
    {
        // A clock whose every wait is over at once: what a thread held up past a short wait on a busy machine meets.
        var context = new QueueContext();
        using var evaluator = new Evaluator(new EvaluationSettings(CoreModules.All, true, new OverAtOnceClock()));
        var a = evaluator.DefineMutable("a", 0);

        // Run inside the "let", x would be 1 and a would become 5. Run later, x is no longer bound
        // and the assignment fails.
        OnContext(context, () => Run(evaluator, """["let", ["x", 1], ["delay", 0.05, ["set", "a", ["+", "x", 4]]]]"""));
        Assert.Equal(0, a.Value);

        using var log = new EngineLogCapture();
        // The logged failure is the proof that the forms did run, although a is still 0.
        Assert.True(context.PumpUntil(() => log.Entries.Count > 0, Cap));
        Assert.Equal(0, a.Value);
    }

    // A safety net only: the clocks above are the tests' own, so a pass needs no wall-clock time.
    private const int Cap = 120_000;

    private sealed class OverAtOnceClock : TimeProvider
    {
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            // Fires before CreateTimer has returned, so the wait is already over when the caller
            // gets its timer.
            callback(state);
            return new Spent();
        }

        private sealed class Spent : ITimer
        {
            /// <summary>
            /// The timer has fired and cannot be set again, which false reports to the caller.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period) => false;

            public void Dispose()
            {
            }

            public ValueTask DisposeAsync() => ValueTask.CompletedTask;
        }
    }

    [Fact]
    public void Zero_delay_runs_later_outside_the_calling_form()
    {
        using var log = new EngineLogCapture();
        var context = new QueueContext();
        using var evaluator = Make();
        var a = evaluator.DefineMutable("a", 0);
        var b = evaluator.DefineMutable("b", 0);
        // The first assignment works, and the second fails because x is plain text once the "let"
        // has ended. So b shows that the forms ran, and a shows that they ran outside the "let",
        // where it would have become 1.
        OnContext(context, () => Run(evaluator, """["let", ["x", 1], ["delay", 0, ["set", "b", 1], ["set", "a", "x"]]]"""));
        Assert.Equal((0, 0), (a.Value, b.Value));

        context.PumpUntil(() => log.Entries.Count > 0, Cap);
        Assert.Equal((0, 1), (a.Value, b.Value));
        Assert.StartsWith("Invalid cast from String to int", Assert.Single(log.Entries).Text);
    }

    [Fact]
    public void Delay_never_runs_after_the_evaluator_is_disposed()
    {
        var context = new QueueContext();
        var evaluator = Make();
        var ran = 0;
        evaluator.DefineAction("mark", () => ran++);
        OnContext(context, () => Run(evaluator, """["delay", 0.05, ["mark"]]"""));
        // A negative delay is accepted and its form still runs.
        OnContext(context, () => Run(evaluator, """["delay", -3, ["mark"]]"""));
        context.PumpUntil(() => ran == 1, Cap);
        Assert.Equal(1, ran);

        evaluator.Dispose();
        // Waits in real time past the 50 ms of the first delay, so its form would be due by now.
        // The queue is then emptied, and the count must not have moved.
        Thread.Sleep(100);
        while (context.Pump())
        {
        }

        Assert.Equal(1, ran);
    }

    [Fact]
    public void Failing_deferred_forms_are_logged_and_the_later_ones_skipped()
    {
        using var log = new EngineLogCapture();
        var context = new QueueContext();
        using var evaluator = Make();
        var ran = new List<string>();
        evaluator.DefineAction<string>("mark", ran.Add);
        // The undefined "boom" has an argument and so fails instead of reading as text. The form
        // before it has run, the one after it is skipped, and the failure gives a single log
        // entry.
        OnContext(context, () => Run(evaluator, """["delay", 0, ["mark", ":first"], ["boom", 1], ["mark", ":never"]]"""));
        context.PumpUntil(() => log.Entries.Count > 0, Cap);
        Assert.Equal(["first"], ran);
        var line = Assert.Single(log.Entries);
        Assert.Equal(LogType.Exception, line.Type);
        Assert.StartsWith("Evaluation of undefined atom 'boom'", line.Text);
    }

    [Fact]
    public void Deferred_forms_share_the_budget_of_the_evaluation_that_deferred_them()
    {
        using var log = new EngineLogCapture();
        var context = new QueueContext();
        using var evaluator = Make();
        var ticks = 0;
        evaluator.DefineAction("tick", () => ticks++);

        // Each endless loop alone would take a whole budget; together they get one.
        OnContext(context, () => Run(evaluator, """["do", ["delay", 0, ["until", 0, ["tick"]]], ["delay", 0, ["until", 0, ["tick"]]]]"""));
        context.PumpUntil(() => log.Entries.Count > 0, Cap);
        // Empties the queue so that the second loop gets its chance too; only then does a single
        // log entry mean anything.
        while (context.Pump())
        {
        }

        // A round costs at least two steps, so one budget of 1,000,000 allows at most 500,000
        // ticks over both loops. The lower bound shows that the budget was really spent on
        // ticking.
        Assert.InRange(ticks, 400_000, Evaluator.MaxEvaluationSteps / 2);
        Assert.StartsWith("Evaluation budget exceeded", Assert.Single(log.Entries).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_that_defers_without_end_is_stopped_and_its_waiting_forms_are_dropped()
    {
        using var log = new EngineLogCapture();
        var context = new QueueContext();
        using var evaluator = Make();

        // The outer loop defers a new form each round, and every deferred form is itself endless.
        // The limit on pending forms ends the script before any of them has run.
        var error = OnContext(context, () => Assert.Throws<EvaluationException>(() => Run(evaluator, """["while","#true",["delay",0,["while","#true",1]]]""")));
        var pumped = 0;
        while (context.Pump())
        {
            pumped++;
        }

        Assert.StartsWith($"Too many deferred forms: more than {Evaluator.MaxPendingDeferred} pending", error.Message, StringComparison.Ordinal);
        // Each pending form had posted its work, so the queue still holds that many entries.
        Assert.Equal(Evaluator.MaxPendingDeferred, pumped);
        // An endless loop that really ran would have used up its budget and logged it, so the
        // empty log shows that the pumped entries did nothing.
        Assert.Empty(log.Entries);
        // The dropped forms no longer count as pending, so a new delay is accepted.
        Assert.Equal(Node.Nil, OnContext(context, () => Run(evaluator, """["delay", 0, 1]""")));
    }
}

/*
 * Checks how a schedule adds, cancels, updates and hands out tasks, through its own operations and
 * through events played on it. Schedule_operations runs the entries of Cases: it restores a
 * schedule from the entry's tasks, calls the entry's operation, and compares the answer, the list
 * left, the events raised and the error. Due builds starting tasks, and Text shortens a list to a
 * form such as "a+30 b+90*". The other tests cover snapshots as copies, replay without an
 * operation, the read-only view, and a task's equality and text.
 */
using System.Globalization;
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Bundles;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;
using ScheduledTask = Veltrix.Domain.Model.Schedule.Task;

namespace Backend.Tests.Veltrix.Domain.Model.Schedule;

public sealed class ScheduleTests
{
    /// <summary>
    /// Due times are counted from the creation time that the context uses, so a task scheduled in a
    /// test counts as created exactly now. Static fields are set in the order written, and Cases
    /// reads this value, the ids and the bundles while it is built, so they must stay above it.
    /// </summary>
    private static readonly DateTimeOffset Now = new(CollectingOperationContext.DefaultCreatedAt);
    private static readonly TaskId A = TaskId.ValueOf("a");
    private static readonly TaskId B = TaskId.ValueOf("b");
    private static readonly IReadonlyBundle Reward = Bundle(("reward", 5));
    private static readonly IReadonlyBundle Bonus = Bundle(("reward", 9), ("bonus", true));

    /// <summary>
    /// One operation on a schedule whose context knows the handlers a and b: the tasks it starts with, what the
    /// operation answers, the list it leaves (id, minutes from now, "bg" for background), the events it passes, and the
    /// failure it meets. Each task's parameters are its reward.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["scheduling a known id adds a foreground task created now"] = new(
            [Due(A, 30)],
            schedule => Done(() => schedule.ScheduleTask(B, Reward, Now.AddMinutes(90))),
            List: "a+30 b+90*",
            Events: [new TaskAdded(B, Reward, Now, Now.AddMinutes(90), executeInBackground: false)]),
        ["an id differing only in case is a duplicate"] = new(
            [Due(A, 30)],
            schedule => Done(() => schedule.ScheduleTask(TaskId.ValueOf("A"), Reward, Now)),
            List: "a+30",
            Error: (typeof(ArgumentException), "Scheduled task already exists (id=a)")),
        ["an id without a handler names it and the known ids"] = new(
            [],
            schedule => Done(() => schedule.ScheduleTask(TaskId.ValueOf("c"), Reward, Now)),
            List: "",
            Error: (typeof(NotSupportedException), "Handler for task with id 'c' was not found. Known ids: 'a', 'b'")),
        ["a task due now is polled and one a tick later is not"] = new(
            [Due(A, 0), new ScheduledTask(B, Reward, Now.AddHours(-1), Now.AddTicks(1), false)],
            Poll,
            Answer: "a",
            List: "b+0"),
        ["equal due times come in list order after earlier ones"] = new(
            [Due(A, -10), Due(TaskId.ValueOf("c"), -10), Due(B, -20)],
            Poll,
            Answer: "b a c",
            List: ""),
        ["an updated task counts as added at its update"] = new(
            [Due(A, -10), Due(B, -10)],
            schedule => { schedule.Play(new TaskUpdated(A, false, Option<DateTimeOffset>.None, Option<IReadonlyBundle>.None)); return Poll(schedule); },
            Answer: "b a",
            List: ""),
        ["a due background task stays"] = new(
            [Due(A, -10, background: true), Due(B, -5)],
            Poll,
            Answer: "b",
            List: "a-10bg"),
        ["nothing due answers an empty list"] = new([Due(A, 5)], Poll, Answer: "", List: "a+5"),
        ["cancelling a missing id answers false and passes nothing"] = new(
            [Due(A, 5)],
            schedule => schedule.Cancel(B).ToString(),
            Answer: "False",
            List: "a+5"),
        ["cancelling a background task removes it as one"] = new(
            [Due(A, 5, background: true), Due(B, 5)],
            schedule => schedule.Cancel(A).ToString(),
            Answer: "True",
            List: "b+5",
            Events: [new TaskRemoved(A, isBackgroundTask: true)]),
        ["a removal takes every task of the id"] = new(
            [Due(A, 1), Due(B, 2), Due(A, 3)],
            schedule => Done(() => schedule.Play(new TaskRemoved(A, isBackgroundTask: true))),
            List: "b+2"),
        ["an update without changes moves an equal task to the end"] = new(
            [Due(A, 1), Due(B, 2)],
            schedule => Done(() => schedule.Play(new TaskUpdated(A, true, Option<DateTimeOffset>.None, Option<IReadonlyBundle>.None))),
            List: "b+2 a+1"),
        ["an update takes the new time and parameters and keeps the rest"] = new(
            [Due(A, 1, background: true), Due(B, 2), Due(A, 4)],
            schedule => Done(() => schedule.Play(new TaskUpdated(A, false, Option.Some(Now.AddMinutes(60)), Option.Some(Bonus)))),
            List: "b+2 a+60bg!"),
        ["an update of a missing id fails naming it"] = new(
            [Due(A, 1)],
            schedule => Done(() => schedule.Play(new TaskUpdated(B, false, Option.Some(Now), Option<IReadonlyBundle>.None))),
            List: "a+1",
            Error: (typeof(InvalidOperationException), "Scheduled task to update not found (id=b)")),
        ["a foreign event fails with its type"] = new(
            [Due(A, 1)],
            schedule => Done(() => schedule.Play(new MoneyReceived(CurrencySource.Free, Currency.ValueOf("soft"), 1))),
            List: "a+1",
            Error: (typeof(VeltrixException), "Unexpected event type Veltrix.Domain.Events.MoneyReceived")),
    };

    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Schedule_operations(string name)
    {
        var @case = Cases[name];
        // The context knows handlers for a and b but not for c, which is what makes scheduling c
        // fail with a message listing 'a' and 'b'.
        var context = new CollectingOperationContext(seed: 1, knownTaskIds: [A, B]);
        context.ProcessStage(OperationStage.HandleScheduledTask);
        // The global prefix is needed because this code sits inside Backend.Tests.Veltrix, so a
        // plain Veltrix would be looked up there. Schedule alone would mean the enclosing
        // namespace and not the class.
        var schedule = global::Veltrix.Domain.Model.Schedule.Schedule.Restore(context, EventPath.Root, new ScheduleSnapshot(@case.Start));

        string? answer = null;
        // The pattern matches only when the case has an error, and a null Error goes to the else
        // branch. After an expected failure the answer stays null, and the checks below still run,
        // so the list and the events must be as the case states.
        if (@case.Error is var (type, message))
        {
            // Assert.Throws wants exactly this type, so a derived exception would fail the case.
            var error = Assert.Throws(type, () => @case.Operation(schedule));
            Assert.Equal(message, error.Message);
        }
        else
        {
            answer = @case.Operation(schedule);
        }

        Assert.Equal(@case.Answer, answer);
        Assert.Equal(@case.List, Text(schedule.CreateSnapshot().Tasks));
        // A case without Events demands that none were raised. This includes the polling cases,
        // where due tasks leave the list without an event being collected.
        Assert.Equal(@case.Events ?? [], context.RegisteredEvents.Select(static envelope => envelope.Event));
        Assert.All(context.RegisteredEvents, static envelope => Assert.Equal("sched", envelope.Path.Value));
    }

    [Fact]
    public void A_snapshot_is_a_copy_that_later_changes_do_not_reach()
    {
        var context = new CollectingOperationContext(seed: 1, knownTaskIds: [A, B]);
        context.ProcessStage(OperationStage.HandleCommand);
        var schedule = global::Veltrix.Domain.Model.Schedule.Schedule.Restore(context, EventPath.Root, ScheduleSnapshot.Empty);
        schedule.ScheduleTask(A, Reward, Now.AddMinutes(5));

        // At this point the list holds just a. Adding b and cancelling a afterwards must change
        // the live schedule to "b+6*" and leave this snapshot at "a+5*".
        var snapshot = schedule.CreateSnapshot();
        schedule.ScheduleTask(B, Reward, Now.AddMinutes(6));
        schedule.Cancel(A);

        Assert.Equal("a+5*", Text(snapshot.Tasks));
        Assert.Equal("b+6*", Text(schedule.CreateSnapshot().Tasks));
    }

    [Fact]
    public void A_restored_schedule_replays_events_and_refuses_operations_with_no_operation()
    {
        var schedule = (global::Veltrix.Domain.Model.Schedule.Schedule)ScheduleEventsPlayer.Restore(EventPath.Root, new ScheduleSnapshot([Due(A, -1)]));

        // A played event is applied directly and needs no operation, unlike the calls below that
        // would start a change themselves.
        schedule.Play(new TaskAdded(B, Reward, Now, Now.AddMinutes(3), executeInBackground: true));

        // Cancelling a missing id has nothing to record, so it answers false. Cancelling a, which
        // is in the list, has to raise an event and fails.
        Assert.False(schedule.Cancel(TaskId.ValueOf("c")));
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => schedule.Cancel(A)).Message);
        // Uses c because a and b are both in the list by now and would be duplicates.
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => schedule.ScheduleTask(TaskId.ValueOf("c"), Reward, Now)).Message);
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => schedule.PollReadyForExecution()).Message);
        Assert.Equal("sched", schedule.Path.Value);
        // The refused calls must leave no trace: a is still there although it is a minute overdue,
        // and b comes from the played event, with its star because it was created now.
        Assert.Equal("a-1 b+3bg*", Text(schedule.CreateSnapshot().Tasks));
    }

    [Fact]
    public void The_read_only_view_finds_by_id_and_refuses_every_change()
    {
        var task = Due(A, 5);
        var view = new ScheduleUnion(new ScheduleSnapshot([Due(B, 1), task, Due(A, 9)]));

        // Two tasks carry the id a, due at 5 and at 9 minutes. The view must return the first in
        // list order, as the same instance, and must ignore the case of the id.
        Assert.Same(task, view.FindById(TaskId.ValueOf("A")).Value);
        Assert.True(view.FindById(TaskId.ValueOf("c")).IsEmpty);
        // The id is missing on purpose: a live schedule would answer false here, but the view
        // refuses before that matters.
        Assert.Equal("Schedule in readonly mode.", Assert.Throws<VeltrixException>(() => view.Cancel(TaskId.ValueOf("missing"))).Message);
        Assert.Equal("Schedule in readonly mode.", Assert.Throws<VeltrixException>(() => view.ScheduleTask(A, Reward, Now)).Message);
    }

    [Fact]
    public void A_task_is_equal_only_to_itself_and_prints_its_fields_in_the_invariant_culture()
    {
        var task = new ScheduledTask(A, Reward, Now, Now.AddHours(2), executeInBackground: true);

        // Every field matches, so the two tasks can differ only by being separate instances.
        Assert.NotEqual(task, new ScheduledTask(A, Reward, Now, Now.AddHours(2), executeInBackground: true));
        Assert.Equal(
            "Id=a,Parameters=reward=5,CreatedAt=03/14/2026 09:30:15 +00:00,ExecuteAt=03/14/2026 11:30:15 +00:00,ExecuteInBackground=True",
            task.ToString());
        Assert.Equal("Tasks=" + task + "," + task, new ScheduleSnapshot([task, task]).ToString());
    }

    /// <summary>
    /// Creation lies an hour back, so Text prints no star for these tasks and a star marks one
    /// added during the test. Zero or negative minutes make the task due already.
    /// </summary>
    private static ScheduledTask Due(TaskId id, int minutes, bool background = false) =>
        new(id, Reward, Now.AddHours(-1), Now.AddMinutes(minutes), background);

    /// <summary>
    /// Joins the ids in the order they are handed out. With a and c due at -10 and b at -20 this
    /// gives "b a c", and with nothing due it gives an empty string, not null.
    /// </summary>
    private static string? Poll(global::Veltrix.Domain.Model.Schedule.Schedule schedule) =>
        string.Join(" ", schedule.PollReadyForExecution().Select(static task => task.Id.Value));

    /// <summary>
    /// Lets an operation without a result fit the delegate in Case. The null it returns equals the
    /// default Answer.
    /// </summary>
    private static string? Done(Action operation)
    {
        operation();
        return null;
    }

    /// <summary>
    /// Each task as id, minutes from now, "bg" when in background, "!" when its parameters are the bonus and "*" when
    /// it was created now rather than an hour ago.
    /// </summary>
    private static string Text(IEnumerable<ScheduledTask> tasks) =>
        string.Join(
            " ",
            tasks.Select(static task =>
            {
                // The cast cuts off towards zero, so a task due one tick after now shows as +0,
                // the same as one due exactly now.
                var minutes = (int)(task.ExecuteAt - Now).TotalMinutes;
                // A negative number brings its own minus, so the plus is added just for zero and
                // above: 30 gives "a+30" and -10 gives "a-10". A background task moved to 60
                // minutes with the bonus gives "a+60bg!".
                return task.Id.Value + (minutes < 0 ? string.Empty : "+") + minutes.ToString(CultureInfo.InvariantCulture)
                    + (task.ExecuteInBackground ? "bg" : string.Empty) + (task.Parameters.Equals(Bonus) ? "!" : string.Empty)
                    + (task.CreatedAt == Now ? "*" : string.Empty);
            }));

    /// <summary>
    /// Paths must differ within one call, because ToDictionary throws on a repeated key.
    /// </summary>
    private static ReadonlyBundle Bundle(params (string Path, BundleValue Value)[] pairs) =>
        new(pairs.ToDictionary(static pair => (BundlePath)pair.Path, static pair => pair.Value), copyOnWrite: false);

    /// <summary>
    /// The defaults carry meaning: no Answer expects null, no Events expects that none are raised,
    /// and no Error expects the operation to succeed.
    /// </summary>
    private sealed record Case(
        ScheduledTask[] Start,
        Func<global::Veltrix.Domain.Model.Schedule.Schedule, string?> Operation,
        string? Answer = null,
        string List = "",
        IEvent[]? Events = null,
        (Type Type, string Message)? Error = null);
}

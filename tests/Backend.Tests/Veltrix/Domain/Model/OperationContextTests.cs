/*
 * Checks the rules of the operation contexts through which entities read their surroundings and
 * register events. The null context refuses work, a child context forwards to its parent until it
 * is detached, and the collecting test context accepts events only while a stage is open. A table
 * of member uses drives the refusal tests, so the null context and the detached child are held to
 * the same list.
 */
using Backend.Tests.Support;
using Veltrix.Common;
using Veltrix.Domain.Events;
using Veltrix.Domain.Model;
using Veltrix.Domain.Model.Schedule;
using Veltrix.Domain.Model.Wallets;
using Veltrix.Infrastructure.Events;

namespace Backend.Tests.Veltrix.Domain.Model;

public sealed class OperationContextTests
{
    private static readonly IEvent Login = new NewLogin(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));

    /// <summary>Every member of a context, each used once.</summary>
    public static TheoryData<string> Members => new(MemberUses.Keys);

    /// <summary>
    /// The table is written by hand, so a member added to the interface is tested only once it has
    /// an entry here. Random has to draw and not just be read, because the null context does hand
    /// out a source and throws at the draw. ProcessStage disposes its scope so that a context that
    /// accepts the call isn't left with an open stage.
    /// </summary>
    private static readonly Dictionary<string, Action<IOperationContext>> MemberUses = new()
    {
        ["IsBot"] = static context => _ = context.IsBot,
        ["RegisteredEvents"] = static context => _ = context.RegisteredEvents,
        ["CurrencySourceWithdrawPriority"] = static context => _ = context.CurrencySourceWithdrawPriority,
        ["ProcessStage"] = static context => context.ProcessStage(OperationStage.Migration).Dispose(),
        ["RegisterEvent"] = static context => context.RegisterEvent(new EventPath("profile"), Login),
        ["CreatedAt"] = static context => _ = context.CreatedAt,
        ["Catalog"] = static context => _ = context.Catalog,
        ["KnownTaskIds"] = static context => _ = context.KnownTaskIds,
        ["Random"] = static context => context.Random.Next(0, 10),
    };

    [Theory]
    [MemberData(nameof(Members))]
    public void The_null_context_refuses_every_member_with_no_operation(string member)
    {
        var error = Assert.Throws<InvalidOperationException>(() => MemberUses[member](NullOperationContext.Instance));

        Assert.Equal("No operation", error.Message);
    }

    [Fact]
    public void The_null_context_hands_out_a_random_source_that_refuses_to_draw()
    {
        var random = NullOperationContext.Instance.Random;

        // Each read gives a new object, so callers can't rely on its identity.
        Assert.NotSame(random, NullOperationContext.Instance.Random);
        Assert.Equal("No operation", Assert.Throws<InvalidOperationException>(() => random.Next(0, 1)).Message);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void A_detached_child_context_refuses_every_member(string member)
    {
        var parent = CollectingOperationContext.Opened();
        var child = parent.CreateChild();
        // From here on the child must throw even for plain reads that the parent could still
        // answer.
        child.Detach();

        var error = Assert.Throws<VeltrixException>(() => MemberUses[member](child));

        Assert.Equal("Child context has been detached from parent", error.Message);
        Assert.False(error.Untracked);
        // Matters for the RegisterEvent case: the refused event must not have reached the parent.
        Assert.Empty(parent.RegisteredEvents);
    }

    [Fact]
    public void An_attached_child_context_forwards_to_its_parent()
    {
        var parent = CollectingOperationContext.Opened(seed: 4);
        var child = parent.CreateChild();

        child.RegisterEvent(new EventPath("inv/1/attr"), Login);

        Assert.Equal(parent.CreatedAt, child.CreatedAt);
        // Catalog and random source are the parent's own instances. Sharing the source keeps one
        // sequence of draws across parent and children.
        Assert.Same(parent.Catalog, child.Catalog);
        Assert.Same(parent.Random, child.Random);
        Assert.Same(CurrencySourcePriority.Default, child.CurrencySourceWithdrawPriority);
        // The event lands in the parent under the path given to the child, unchanged, and with the
        // parent's open stage, HandleCommand.
        Assert.Equal([new EventEnvelope(OperationStage.HandleCommand, new EventPath("inv/1/attr"), Login)], parent.RegisteredEvents);
    }

    [Fact]
    public void The_collecting_context_stamps_the_open_stage_and_refuses_events_outside_one()
    {
        // Built directly and not through Opened, so no stage is set at first.
        var context = new CollectingOperationContext(seed: 1);

        using (context.ProcessStage(OperationStage.Migration))
            context.RegisterEvent(new EventPath("migrations"), Login);
        // Disposing the scope has closed the stage, so the same kind of call that just worked now
        // throws.
        var error = Assert.Throws<InvalidOperationException>(() => context.RegisterEvent(new EventPath("profile"), Login));

        Assert.Equal("Can't register event, because stage is not set.", error.Message);
        // Assert.Single also shows that the refused event wasn't stored.
        Assert.Equal(OperationStage.Migration, Assert.Single(context.RegisteredEvents).Stage);
    }

    /// <summary>
    /// Ids that differ only in case count as equal, so "DAILY-REWARD" finds the listed
    /// "daily-reward".
    /// </summary>
    [Theory]
    [InlineData("daily-reward", true)]
    [InlineData("DAILY-REWARD", true)]
    [InlineData("weekly-reward", false)]
    public void A_task_is_known_when_the_context_lists_an_equal_id(string task, bool known)
    {
        Assert.Equal(known, CollectingOperationContext.Opened().IsKnown(TaskId.ValueOf(task)));
    }
}

/*
 * Checks the life of a request in PendingRequestRegistry, from Add to its single outcome. A
 * request is listed as not sent until it is marked, and stays counted until an answer, a time-out,
 * a send failure or a disconnect removes it and settles its Completion task. The tests bring about
 * each outcome by its own call, then repeat calls to show that a settled request is left alone.
 * Captured log lines show how a time-out and a disconnect are reported.
 */
using Veltrix.Common;
using Veltrix.Gateway.Client;
using Veltrix.Gateway.Protocol;
using Veltrix.Infrastructure;

namespace Backend.Tests.Veltrix.Gateway.Client;

public sealed class PendingRequestRegistryTests
{
    private static readonly TimeSpan Long = TimeSpan.FromMinutes(5);

    [Fact]
    public void Requests_go_out_in_registration_order_and_a_duplicate_id_changes_nothing()
    {
        var registry = new PendingRequestRegistry();
        // Multiplying by 7919 modulo 20 gives each number from 0 to 19 once, in the order 0, 19,
        // 18 down to 1. Registration order thus differs from sorted order, so a registry that
        // sorted by id would fail.
        var ids = Enumerable.Range(0, 20).Select(static i => new RequestId("id" + (i * 7919 % 20))).ToArray();
        foreach (var id in ids)
            registry.Add(id, new Request(), Long);
        var first = registry.GetNotSentRequests()[0];

        // "ID0" counts as a duplicate of "id0", because ids ignore letter case. The refused call
        // must leave the first entry in place.
        Assert.Throws<ArgumentException>(() => registry.Add(new RequestId(ids[0].Value.ToUpperInvariant()), new Request(), Long));
        first.MarkAsSentToServer();

        // Marking takes a request off the not-sent list only; it still waits for its answer, so
        // the count stays 20.
        Assert.Equal(ids.Skip(1), registry.GetNotSentRequests().Select(static p => p.RequestId));
        Assert.Equal(20, registry.Count);
    }

    public static TheoryData<string> Outcomes => ["response", "time-out", "send failure", "disconnect"];

    [Theory]
    [MemberData(nameof(Outcomes))]
    public async Task Each_request_reaches_one_outcome_and_a_late_answer_changes_nothing(string outcome)
    {
        using var log = CapturedLog.Open();
        var registry = new PendingRequestRegistry();
        var id = new RequestId("abc");
        // With a time-out of zero the request is already outdated when the registry is asked to
        // cancel, so no waiting is needed.
        var pending = registry.Add(id, new Request(), outcome == "time-out" ? TimeSpan.Zero : Long);
        var answer = new Response { Success = new Response.Types.Success() };

        switch (outcome)
        {
            case "response":
                Assert.Same(pending, registry.CompleteRequest(new RequestId("ABC"), answer));
                break;
            case "time-out":
                registry.CancelOutdatedRequests();
                break;
            case "send failure":
                registry.CancelRequest(pending, new InvalidDataException("too big"));
                break;
            default:
                registry.CancelRequests("Client was disconnected.");
                break;
        }

        // Gives null for a completed task and the exception for a failed one, so one line serves
        // all outcomes.
        var settled = await Record.ExceptionAsync(() => pending.Completion.Task);
        // The entry is gone after its outcome, so a late answer finds nothing and returns null.
        Assert.Null(registry.CompleteRequest(id, new Response()));
        registry.CancelRequests("again");
        Assert.Equal(0, registry.Count);
        Assert.Empty(registry.GetNotSentRequests());
        switch (outcome)
        {
            case "response":
                Assert.Null(settled);
                Assert.Same(answer, await pending.Completion.Task);
                break;
            case "time-out":
                Assert.Equal("Request timeout (request_id=abc)", Assert.IsType<TimeoutException>(settled).Message);
                Assert.Contains("I Request abc timeout", log.Lines);
                break;
            case "send failure":
                Assert.Equal(("Error on send request", "too big"), (settled!.Message, settled.InnerException!.Message));
                break;
            default:
                // The link gone is the caller's to handle, and its dispatcher's to warn of: a line of Info here.
                Assert.Equal("Client was disconnected.", Assert.IsType<ClientDisconnectedException>(settled).Message);
                Assert.Contains("I Request abc was canceled because of Client was disconnected.", log.Lines);
                Assert.DoesNotContain(log.Lines, static l => l.StartsWith("W ", StringComparison.Ordinal) || l.StartsWith("E ", StringComparison.Ordinal));
                break;
        }

        // The second cancel used the reason "again"; its absence from the log shows that the
        // request was not cancelled twice.
        Assert.DoesNotContain(log.Lines, static l => l.Contains("again", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_requests_past_their_time_out_are_cancelled_sent_or_not()
    {
        var registry = new PendingRequestRegistry();
        var sent = registry.Add(new RequestId("sent"), new Request(), TimeSpan.Zero);
        sent.MarkAsSentToServer();
        registry.Add(new RequestId("waiting"), new Request(), TimeSpan.Zero);
        var alive = registry.Add(new RequestId("alive"), new Request(), Long);

        registry.CancelOutdatedRequests();

        // "waiting" was never sent and "sent" was, yet both are gone: age alone decides.
        Assert.Equal([alive], registry.GetNotSentRequests());
        Assert.True(sent.Completion.Task.IsFaulted);
    }
}

/*
 * Pins down how a request reports its end through its state flags, its Completed handlers and the
 * response callback given to its constructor. The tests build SimpleRequest, ResourceRequest and
 * NetResourceRequest objects directly, with no queue or provider around them, and drive them by
 * hand through ProcessRequest, Complete, Cancel and Priority. The callbacks record what they see,
 * and the asserts compare those records afterwards. Since xUnit makes a new instance for each
 * test, the log capture in the field starts anew each time and is closed by Dispose.
 */
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.Infrastructure;

namespace Resources.Tests.Infrastructure;

public sealed class ResourceRequestTests : IDisposable
{
    /// <summary>
    /// Created before the test body runs, so an error logged while a handler runs is already
    /// caught; only the throwing-handler test reads it.
    /// </summary>
    private readonly EngineLogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void A_completion_sets_the_flags_then_runs_the_handlers_then_answers()
    {
        var seen = new List<string>();
        ObjectResponse<string>? answer = null;
        // Declared before it is built because the response lambda reads the request itself. The
        // lambda runs only on completion, when the variable is set, hence the null-forgiving
        // operator.
        ResourceRequest<string>? request = null;
        request = new ResourceRequest<string>(response =>
        {
            seen.Add($"response finished={request!.IsFinished}");
            answer = response;
        });
        request.Completed += () => seen.Add($"handler finished={request.IsFinished} running={request.IsInProgress} resource={request.Resource}");
        request.ProcessAction = () => seen.Add($"process running={request.IsInProgress}");

        request.ProcessRequest();
        request.Complete("texts");

        // All three callbacks write to one list, so this checks order as well as content: the
        // handler already sees the resource and the final flags, and the response comes last.
        Assert.Equal(["process running=True", "handler finished=True running=False resource=texts", "response finished=True"], seen);
        Assert.True(request.Success);
        Assert.False(request.HasErrors);
        Assert.True(answer!.Success);
        Assert.Equal("texts", answer.Object);
    }

    /// <summary>
    /// Each word picks a request class in the switch below. "net" is reached through the default
    /// arm, so a new word needs an arm of its own to test anything else.
    /// </summary>
    public static TheoryData<string> Kinds => ["simple", "resource", "net"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Completing_with_an_error_fails_the_request_and_its_answer_with_that_error(string kind)
    {
        var error = new IOException("gone");
        // Typed as the base response so that one variable can take the answers of all three
        // request kinds.
        SimpleResponse? answer = null;
        ResourceRequest request = kind switch
        {
            "simple" => new SimpleRequest(response => answer = response),
            "resource" => new ResourceRequest<byte[]>(response => answer = response),
            _ => new NetResourceRequest<byte[]>(LoadMode.Offline, response => answer = response),
        };

        request.Complete(error);

        Assert.False(request.Success);
        Assert.True(request.HasErrors);
        Assert.True(request.IsFinished);
        Assert.Same(error, request.Error);
        Assert.Same(error, answer!.Error);
        Assert.False(answer.Success);
    }

    [Fact]
    public void A_plain_completion_answers_a_simple_request_but_only_finishes_a_resource_request()
    {
        SimpleResponse? simpleAnswer = null;
        var simple = new SimpleRequest(response => simpleAnswer = response);
        var answered = false;
        var resource = new ResourceRequest<string>(_ => answered = true);

        simple.Complete();
        // Completing without a resource finishes a typed request but does not run its callback, so
        // a caller that waits only for the answer would hear nothing.
        resource.Complete();

        Assert.True(simpleAnswer!.Success);
        Assert.True(resource.IsFinished);
        Assert.False(answered);
    }

    [Fact]
    public void A_throwing_handler_is_logged_once_and_the_others_and_the_answer_still_run()
    {
        var ran = new List<string>();
        var request = new SimpleRequest(_ => ran.Add("response"));
        request.Completed += ThrowingHandler;
        request.Completed += () => ran.Add("second");

        request.Complete();

        Assert.Equal(["second", "response"], ran);
        var line = Assert.Single(_log.Errors);
        Assert.StartsWith("Error in handler 'ThrowingHandler' : handler broke\n", line);
        // The search starts at the first line break, so the name quoted in the message line cannot
        // satisfy it; the text after it must name the handler again.
        Assert.Contains(nameof(ThrowingHandler), line[line.IndexOf('\n')..]);
    }

    [Fact]
    public void Handlers_added_and_removed_from_many_threads_are_all_kept()
    {
        var request = new SimpleRequest(_ => { });
        var calls = 0;
        Action counted = () => Interlocked.Increment(ref calls);
        Action removed = () => Assert.Fail("removed handler ran");
        // Eight workers with 500 rounds each add the counting handler 4000 times. An update lost
        // between two threads would leave the final count below that.
        Parallel.For(0, 8, _ =>
        {
            for (var i = 0; i < 500; i++)
            {
                request.Completed += counted;
                request.Completed += removed;
                request.Completed -= removed;
            }
        });

        request.Complete();

        Assert.Equal(4000, calls);
    }

    [Fact]
    public void A_priority_change_is_raised_once_with_the_new_value_and_an_equal_value_raises_nothing()
    {
        var request = new SimpleRequest(_ => { }, priority: RequestPriority.High);
        var raised = new List<RequestPriority>();
        request.PriorityChanged += raised.Add;

        // High equals the constructor's value and stays silent, the first Critical is raised, and
        // the second is silent again: three assignments, one entry.
        request.Priority = RequestPriority.High;
        request.Priority = RequestPriority.Critical;
        request.Priority = RequestPriority.Critical;

        Assert.Equal([RequestPriority.Critical], raised);
        Assert.Equal(RequestPriority.Medium, new SimpleRequest(_ => { }).Priority);
    }

    [Fact]
    public void Cancelling_a_queued_request_raises_each_time_but_never_finishes_or_answers()
    {
        var answered = false;
        var request = new ResourceRequest<string>(_ => answered = true);
        var canceled = 0;
        request.Canceled += () => canceled++;

        request.Cancel();
        // A repeated cancel is not swallowed, so a Canceled listener has to cope with being called
        // more than once.
        request.Cancel();

        Assert.True(request.IsCanceled);
        Assert.False(request.IsFinished);
        Assert.False(request.IsInProgress);
        Assert.False(answered);
        Assert.Equal(2, canceled);
    }

    [Fact]
    public void A_request_in_progress_that_is_cancelled_may_still_complete_and_answer()
    {
        var answered = false;
        var request = new ResourceRequest<string>(_ => answered = true);
        request.ProcessRequest();

        // Cancelling marks a started request but does not stop its completion, so IsCanceled and
        // IsFinished can both be true and must not be treated as exclusive.
        request.Cancel();
        request.Complete("late");

        Assert.True(request.IsCanceled);
        Assert.True(request.IsFinished);
        Assert.True(answered);
    }

    [Fact]
    public void A_request_kind_without_a_key_of_its_own_is_undefined_and_every_kind_needs_a_response_callback()
    {
        Assert.Equal("Undefined", new SimpleRequest(_ => { }).GetKey());
        Assert.Equal("Undefined", new NetResourceRequest<string>(LoadMode.Online, _ => { }).GetKey());
        Assert.Equal(typeof(string), new ResourceRequest<string>(_ => { }).ResourceType);
        // The parameter name is part of the check, so renaming the constructor parameter breaks
        // these two lines.
        Assert.Throws<ArgumentNullException>("response", () => new SimpleRequest(null!));
        Assert.Throws<ArgumentNullException>("response", () => new ResourceRequest<string>(null!));
    }

    private static void ThrowingHandler() => throw new InvalidOperationException("handler broke");
}

/*
 * Exercises loading external resources as tasks, with and without a cancellation token, and the
 * shortcuts that reach the same provider through the front. The constructor ships a small text,
 * builds a client over it and puts its provider offline, so content comes from the cache or not at
 * all. Loads of Held go through HeldCreator, which records each object in the shared _made list;
 * the cancellation tests read that list to see whether a resource was created, kept or disposed.
 * Results arrive while the engine runs, so tests step it before looking at them.
 */
using Resources.Tests.Support;
using TQ.Common.Responses;
using TQ.ResourceSystem;
using TQ.ResourceSystem.Common;
using TQ.ResourceSystem.DefaultImplementations;
using TQ.ResourceSystem.Extensions.AsyncTasks;
using TQ.ResourceSystem.Infrastructure;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider;
using TQ.ResourceSystem.ResourceProviders.ExternalResourceProvider.Infrastructure;

namespace Resources.Tests.Extensions.AsyncTasks;

/// <summary>The task forms and front shortcuts over the client's composition; "note" is shipped, "absent" is nowhere.</summary>
public sealed class ExternalProviderAsyncTasksTests : IDisposable
{
    private const string NoteUrl = "https://cdn.example/note?hashCode=v1";

    private static readonly CustomLoadableContent Note = new("note", "", "v1");
    private static readonly CustomLoadableContent Absent = new("absent", "", "v1");

    private readonly Engine _engine = new();
    private readonly LanguageClient _client;
    /// <summary>
    /// Filled by HeldCreator, and the only way a test can reach a resource whose task was
    /// cancelled.
    /// </summary>
    private readonly List<Held> _made = [];

    public ExternalProviderAsyncTasksTests()
    {
        // The shipped files are in place before the client is built, the order every test with
        // cached content keeps. The version in the file name must match the v1 asked for by the
        // address and the records.
        _engine.Shipped.Write("customloadablecontents/note.hashCode=v1.cache", "hello");
        _engine.Shipped.Write("externalcontents/note.hashCode=v1.cache", "hello");
        _client = new LanguageClient();
        _client.Provider.LoadMode = LoadMode.Offline;
        _client.Provider.SetResourceCreator<Held>(new HeldCreator(_made));
    }

    public void Dispose()
    {
        // The client goes first because its cache works on folders that belong to the engine.
        _client.Dispose();
        _engine.Dispose();
    }

    public static TheoryData<string, string> Loads => new()
    {
        // which load, what it ends in: the text, or the failure's type and the start of its message
        { "url", "hello" },
        { "content", "hello" },
        { "content with token", "hello" },
        { "record with token", "hello" },
        { "unparsable url", "ArgumentException: Can't get url path and version code from url 'not a url'" },
        { "absent content", "FileNotFoundException: Requested content 'customloadablecontents" },
        { "absent content with token", "FileNotFoundException: Requested content 'customloadablecontents" },
        { "unbound provider", "InvalidOperationException: ExternalResourceProvider is not bound to a resource system" },
    };

    [Theory]
    [MemberData(nameof(Loads))]
    public void A_load_ends_its_task_with_the_resource_or_the_error_and_never_throws(string load, string outcome)
    {
        // Built by hand and never added to a resource system; only the last row loads through it.
        var unbound = new ExternalResourceProvider(new WebClientLoader(1, 1, 1000), _client.Provider.FileCache, new FileCacheFileInfoProvider());
        var provider = _client.Provider;
        // The last arm takes any name not listed above it, so a misspelt row would run as the
        // unbound provider.
        var task = load switch
        {
            "url" => provider.LoadExternalAsync<string>(NoteUrl),
            "content" => provider.LoadExternalAsync<CustomLoadableContent, string>(Note),
            "content with token" => provider.LoadExternalAsync<CustomLoadableContent, string>(Note, CancellationToken.None, priority: RequestPriority.High),
            "record with token" => provider.LoadExternalAsync<string>(Note, CancellationToken.None),
            "unparsable url" => provider.LoadExternalAsync<string>("not a url"),
            "absent content" => provider.LoadExternalAsync<CustomLoadableContent, string>(Absent),
            "absent content with token" => provider.LoadExternalAsync<CustomLoadableContent, string>(Absent, CancellationToken.None),
            _ => unbound.LoadExternalAsync<string>(NoteUrl),
        };
        // ExecuteSynchronously runs the continuation on the thread that completes the task, so the
        // id it returns shows where callers' own continuations would run. The success branch
        // requires that to be the test's thread, not a worker.
        var finishedOn = task.ContinueWith(_ => Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);

        Engine.RunUntil(() => task.IsCompleted);

        if (task.IsCompletedSuccessfully)
        {
            Assert.Equal(outcome, LanguageClient.Await(task));
            Assert.Equal(Environment.CurrentManagedThreadId, LanguageClient.Await(finishedOn));
        }
        else
        {
            var error = task.Exception!.InnerException!;
            // The outcome is compared as type name, colon and message, and only from the start.
            // For an absent record that is "FileNotFoundException: Requested content
            // 'customloadablecontents", which leaves out the path separator and the rest.
            Assert.StartsWith(outcome, error.GetType().Name + ": " + error.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_token_cancelled_before_the_call_throws_and_queues_nothing()
    {
        using var cancelled = new CancellationTokenSource();
        cancelled.Cancel();

        // Unlike the failures above, this one is thrown by the call itself. The block body with a
        // discard makes the lambda an Action, so the assertion looks at the call and not at a
        // returned task.
        Assert.Throws<OperationCanceledException>(() => { _ = _client.Provider.LoadExternalAsync<CustomLoadableContent, Held>(Note, cancelled.Token); });
        Assert.Throws<OperationCanceledException>(() => { _ = _client.Provider.LoadExternalAsync<Held>(Note, cancelled.Token); });

        // Gives a request queued by mistake time to start and create a Held before the counts are
        // read.
        Engine.RunFor(0.1);
        Assert.Equal((0, 0), (_client.Front.QueuedRequestsCount, _client.Front.ActiveRequestsCount));
        Assert.Empty(_made);
    }

    [Fact]
    public void A_cancel_after_the_call_ends_the_task_at_once_and_the_late_resource_is_disposed()
    {
        using var cancelling = new CancellationTokenSource();
        var task = _client.Provider.LoadExternalAsync<CustomLoadableContent, Held>(Note, cancelling.Token);

        cancelling.Cancel();

        // Checked before any frame runs, so the cancel alone must end the task.
        Assert.True(task.IsCanceled);
        // The load itself is not stopped: it still creates its object, and since the cancelled
        // task can't hand it to anyone, the object has to be disposed.
        Engine.RunUntil(() => _made.Count == 1 && _made[0].Disposed);
        Assert.True(task.IsCanceled);
    }

    [Fact]
    public void A_load_failing_after_the_cancel_leaves_the_task_cancelled_and_one_not_cancelled_keeps_its_resource()
    {
        using var cancelling = new CancellationTokenSource();
        var failing = _client.Provider.LoadExternalAsync<CustomLoadableContent, Held>(Absent, cancelling.Token);
        cancelling.Cancel();
        var kept = _client.Provider.LoadExternalAsync<Held>(Note, CancellationToken.None);

        Engine.RunUntil(() => kept.IsCompleted);
        // The cancelled load may fail later than the other one finishes; the extra time lets its
        // error arrive, which must not turn the cancelled task into a faulted one.
        Engine.RunFor(0.05);

        Assert.True(failing.IsCanceled);
        Assert.False(LanguageClient.Await(kept).Disposed);
        // Only the Note load creates an object, because the absent record has no bytes to create
        // one from.
        Assert.Single(_made);
    }

    [Fact]
    public void The_shortcuts_reach_the_external_provider_through_the_front()
    {
        var front = _client.Front;
        // The typed variable lets the compiler infer string for the load below, where no type
        // argument is given.
        OnResponse<string> collect = _ => { };
        string? answered = null;

        Assert.True(front.IsInCache(NoteUrl));
        Assert.True(front.IsInCache(Note));
        Assert.False(front.IsInCache(Absent));
        Assert.Equal("hello", front.LoadExternal<string>(Note));
        // The priority is read from the returned request straight away; its answer is not waited
        // for.
        Assert.Equal(RequestPriority.Low, front.LoadExternal(NoteUrl, collect, priority: RequestPriority.Low).Priority);
        front.LoadExternal<CustomLoadableContent, string>(Note, (ObjectResponse<string> r) => answered = r.Object);
        Engine.RunUntil(() => answered is not null);
        Assert.Equal("hello", answered);
    }

    [Fact]
    public void The_shortcuts_of_a_front_without_the_external_provider_fail_naming_it()
    {
        using var bare = new ResourceSystem();
        // The calls taking a callback are listed too, because a missing provider must be thrown to
        // the caller and not sent to the callback.
        Action[] calls =
        [
            () => bare.IsInCache(NoteUrl),
            () => bare.IsInCache(Note),
            () => bare.LoadExternal<string>(Note),
            () => bare.LoadExternal<string>(NoteUrl, _ => { }),
            () => bare.LoadExternal<CustomLoadableContent, string>(Note, _ => { }),
        ];

        Assert.All(calls, call => Assert.Equal("'ExternalResourceProvider' not binded to resource system",
            Assert.Throws<InvalidOperationException>(call).Message));
    }

    private sealed class Held : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }

    private sealed class HeldCreator(List<Held> made) : IResourceCreator
    {
        /// <summary>
        /// The bytes are ignored, since only the object's lifetime matters here. The lock keeps the
        /// list intact if objects are created on different threads.
        /// </summary>
        public object? Create(byte[] data)
        {
            var held = new Held();
            lock (made)
            {
                made.Add(held);
            }

            return held;
        }
    }
}

/*
 * Exercises how ScenarioService registers handlers, limits them to scopes and dispatches a
 * scenario record to the handler for its type. Handler wraps a delegate and answers with a
 * finished task, so Done can demand the result without waiting. The Result number in a returned
 * record tells which handler served the run.
 */
using Vantor.Model;
using Vantor.Services;

namespace App.Tests.Vantor.Services;

public sealed class ScenarioServiceTests : FrameFixture
{
    private readonly ScenarioService _service = new();

    [Fact]
    public void A_scope_removes_what_was_added_after_it_and_keeps_what_came_before()
    {
        _service.Add(new Handler<Buy>(s => s with { Result = 1 }));
        var outer = _service.EnterScope();
        _service.Add(new Handler<Open>(s => s with { Result = 2 }));
        var inner = _service.EnterScope();
        _service.Add(new Handler<Leave>(s => s));

        // The outer scope ends while the inner one is still open, and takes the inner handler with
        // it: Open and Leave go, while Buy stays because it was added before either scope.
        outer.Dispose();
        Assert.True(_service.ContainsHandler(new Buy()));
        Assert.False(_service.ContainsHandler(new Open()));
        Assert.False(_service.ContainsHandler(new Leave()));

        // The inner scope finds nothing left; an empty scope changes nothing.
        inner.Dispose();
        _service.EnterScope().Dispose();
        Assert.Equal(1, Done(_service.RunScenario(new Buy(), default)).Result);

        // The same type may be served again by a handler of the next scene.
        using (_service.EnterScope())
        {
            _service.Add(new Handler<Open>(s => s with { Result = 7 }));
            Assert.Equal(7, Done(_service.RunScenario(new Open(), default)).Result);
        }
    }

    [Fact]
    public void A_second_handler_for_a_type_fails_in_its_scope_and_stands_in_from_an_inner_one_until_that_ends()
    {
        _service.Add(new Handler<Buy>(s => s with { Result = 1 }));
        // The rejected handler must leave the first in place, so the next run still gives 1, not
        // 9.
        Assert.Throws<ArgumentException>(() => _service.Add(new Handler<Buy>(s => s with { Result = 9 })));
        Assert.Equal(1, Done(_service.RunScenario(new Buy(), default)).Result);

        var outer = _service.EnterScope();
        _service.Add(new Handler<Buy>(s => s with { Result = 2 }));
        Assert.Throws<ArgumentException>(() => _service.Add(new Handler<Buy>(s => s with { Result = 9 })));
        using (_service.EnterScope())
        {
            // Buy now has three handlers, one per level, and the innermost answers. Ending the
            // scopes uncovers them in turn: 3, then 2, then 1.
            _service.Add(new Handler<Buy>(s => s with { Result = 3 }));
            Assert.Equal(3, Done(_service.RunScenario(new Buy(), default)).Result);
        }

        Assert.Equal(2, Done(_service.RunScenario(new Buy(), default)).Result);
        outer.Dispose();
        Assert.Equal(1, Done(_service.RunScenario(new Buy(), default)).Result);
    }

    [Fact]
    public void A_run_without_a_handler_logs_and_gives_the_record_back()
    {
        using var log = new LogCapture();
        var record = new Open(5);

        // A missing handler is no exception for the caller: the task is already complete and
        // carries a record equal to the one passed in, and the error goes to the log.
        var run = _service.RunScenario(record, default);

        Assert.True(run.IsCompletedSuccessfully);
        Assert.Equal(record, Done(run));
        Assert.True(log.WaitFor(l => l.StartsWith("Error", StringComparison.Ordinal)
            && l.Contains("Handler not found for scenario " + typeof(Open).FullName, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failing_handler_reaches_the_caller_unchanged()
    {
        _service.Add(new Handler<Leave>(_ => throw new InvalidOperationException("gone")));
        Assert.Equal("gone", Assert.Throws<InvalidOperationException>(() => Done(_service.RunScenario(new Leave(), default))).Message);
    }

    private static T Done<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted);
        return task.GetAwaiter().GetResult();
    }

    public sealed record Buy(int Result = 0) : IScenario<int>
    {
        /// <summary>
        /// Declared by hand to be settable, as the property a positional record generates is
        /// init-only; the initialiser still takes the constructor's value.
        /// </summary>
        public int Result { get; set; } = Result;
    }

    public sealed record Open(int Result = 0) : IScenario<int>
    {
        public int Result { get; set; } = Result;
    }

    public sealed record Leave : IScenario;

    /// <summary>
    /// The delegate runs before a task exists, so one that throws does so straight out of
    /// RunScenario instead of giving a faulted task.
    /// </summary>
    private sealed class Handler<T>(Func<T, T> run) : IScenarioHandler<T> where T : IScenario
    {
        public Task<T> RunScenario(T scenario, CancellationToken token) => Task.FromResult(run(scenario));
    }
}

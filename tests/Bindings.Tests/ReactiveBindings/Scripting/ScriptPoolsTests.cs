using System.Collections.Concurrent;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Core;
using ReactiveBindings.Scripting.Extensions;
using ReactiveBindings.Utils;

namespace Bindings.Tests.ReactiveBindings.Scripting;

public sealed class ScriptPoolsTests
{
    [Fact]
    public void Threads_taking_and_returning_pooled_script_objects_are_never_handed_the_same_one()
    {
        // Each worker takes a variable, a list, a reactive variable and an iterator through an evaluator of its own,
        // holds them while the others run, then returns them by disposing the evaluator. An object held by two
        // workers at once, or a free list broken by two threads, is a failure.
        const int Workers = 4;
        const int Rounds = 20_000;
        var held = new ConcurrentDictionary<object, int>(ReferenceEqualityComparer.Instance);
        var collisions = 0;
        var errors = new ConcurrentQueue<Exception>();
        using var start = new Barrier(Workers);
        var threads = Enumerable.Range(0, Workers).Select(worker => new Thread(() =>
        {
            start.SignalAndWait();
            var taken = new object[4];
            for (var round = 0; round < Rounds; round++)
            {
                try
                {
                    var evaluator = new Evaluator(EvaluationSettings.DefaultEmpty);
                    taken[0] = evaluator.DefineMutable("v", worker);
                    evaluator.DefineList("l", default(ArraySlice<Node>));
                    taken[1] = evaluator.GetDefinition("l").UserData!;
                    taken[2] = evaluator.DefineMutableReactive("r", worker);
                    taken[3] = CoreLoops.Iterator.DefineIterator(evaluator, "i");
                    foreach (var item in taken)
                    {
                        if (!held.TryAdd(item, worker))
                        {
                            Interlocked.Increment(ref collisions);
                        }
                    }

                    Thread.SpinWait(8);
                    foreach (var item in taken)
                    {
                        held.TryRemove(new KeyValuePair<object, int>(item, worker));
                    }

                    evaluator.Dispose();
                }
                catch (Exception exception)
                {
                    errors.Enqueue(exception);
                    break;
                }
            }
        })).ToList();

        threads.ForEach(thread => thread.Start());
        Assert.All(threads, thread => Assert.True(thread.Join(TimeSpan.FromMinutes(2))));

        Assert.Empty(errors);
        Assert.Equal(0, collisions);
    }
}

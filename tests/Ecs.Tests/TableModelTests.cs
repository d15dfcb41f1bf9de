/*
 * Applies seeded random steps to a table and to a sorted dictionary, and compares the two after
 * every step. A step either plans the merge of requested keys into the current ones and inserts by
 * that plan, or drops rows through a boolean filter. The current keys come from the model, so they
 * are copied out before the model changes. Tables and plans share one arena, and a plan is used up
 * inside the scope it was made in.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests;

/// <summary>
/// Random insert and reduce sequences, applied as the registry applies them, against a sorted-dictionary model:
/// row i always holds the value of key i.
/// </summary>
public class TableModelTests : LeakCheckedTest
{
    private const int Steps = 400;

    private readonly Arena _arena;

    public TableModelTests() => _arena = new Arena(Allocator.Persistent);

    public static TheoryData<int> Seeds => [1, 2, 3, 17, 4242];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Dense_table_matches_the_model(int seed)
    {
        RunDense(seed, i => i);
        RunDense(seed, i => new Sample(i * 0.5, -i, (byte)i));
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Managed_table_matches_the_model_and_destroys_every_object_once(int seed)
    {
        var random = new Random(seed);
        var pool = Keys.SortedUnique(random, 120);
        var model = new SortedDictionary<uint, Presenter>();
        var factory = new RecordingFactory();
        var table = new ManagedTableData<Presenter>(_arena);
        table.SetFactory(factory);
        for (var step = 0; step < Steps; step++)
        {
            if (random.Next(3) != 0)
            {
                var request = Request(random, pool);
                // Only keys the model lacks need a new object; the others keep the one they have.
                var fresh = request.Where(k => !model.ContainsKey(k)).ToArray();
                // About one insert in eight gets a limit between 0 and fresh.Length inclusive.
                // With three fresh keys, 0, 1 and 2 must throw while 3 lets the insert through. A
                // null limit compares as false on the next line, so it counts as success too.
                factory.FailCreateAfter = random.Next(8) == 0 ? random.Next(fresh.Length + 1) : null;
                var fails = factory.FailCreateAfter < fresh.Length;
                var keys = model.Keys.ToList();
                using var current = new NativeList<Entity>(Keys.Entities(keys));
                using var added = new NativeList<Entity>(Keys.Entities(request));
                using (_arena.EnterScope())
                {
                    var plan = TablePlans.Plan(current.Slice, added.Slice, _arena);
                    if (fails)
                    {
                        // The model is left alone after a failure, so the asserts at the end of
                        // the step also prove that a failed insert changed no row.
                        Assert.Throws<InvalidOperationException>(() => table.Insert(plan, current.Slice, added.Slice));
                    }
                    else
                    {
                        table.Insert(plan, current.Slice, added.Slice);
                    }
                }

                if (!fails)
                {
                    // The registry merges the keys only once the rows are in.
                    foreach (var key in fresh)
                    {
                        // A key's row is the number of smaller keys. With 2 and 9 present and 5
                        // and 7 fresh, 5 finds row 1 and then 7 finds row 2. This works only
                        // because fresh is ascending: smaller new keys are in the model before a
                        // larger one is ranked.
                        model[key] = table.Objects[model.Keys.Count(k => k < key)];
                    }
                }
            }
            else
            {
                var filter = Filter(random, model.Count);
                using var bytes = new NativeList<bool>(filter);
                ((ITableData)table).Reduce(bytes.Slice);
                // The array ends the walk over the keys before the first removal, since a
                // SortedDictionary must not change while it is enumerated.
                foreach (var key in model.Keys.Where((_, i) => !filter[i]).ToArray())
                {
                    model.Remove(key);
                }
            }

            Assert.Equal(model.Values, table.Objects);
            // The model took its objects from the table, so the assert above could not notice one
            // made for the wrong key; the entity inside each object can.
            Assert.Equal(model.Keys, table.Objects.Select(p => p.Entity.Id));
        }

        ((IDisposable)table).Dispose();
        // Equal counts rule out an object destroyed twice, and equal sets rule out one that was
        // forgotten.
        var destroyed = factory.Destroyed.ToList();
        Assert.Equal(destroyed.Count, destroyed.Distinct().Count());
        Assert.True(factory.Made.SetEquals(destroyed));
    }

    protected override void Release() => _arena.Dispose();

    private void RunDense<T>(int seed, Func<int, T> make) where T : unmanaged, IEquatable<T>
    {
        var random = new Random(seed);
        var pool = Keys.SortedUnique(random, 300);
        var model = new SortedDictionary<uint, T>();
        using var table = new DenseTableData<T>(_arena);
        // Counts on through all steps, so each requested value is new and a row that should have
        // been overwritten cannot pass by chance.
        var next = 0;
        for (var step = 0; step < Steps; step++)
        {
            using var current = new NativeList<Entity>(Keys.Entities(model.Keys));
            switch (random.Next(4))
            {
                case 0:
                case 1:
                {
                    var request = Request(random, pool);
                    var values = request.Select(_ => make(next++)).ToArray();
                    using var requested = new NativeList<Entity>(Keys.Entities(request));
                    using var rows = new NativeList<T>(values);
                    using (_arena.EnterScope())
                    {
                        var plan = Plan(random, current.Slice, requested.Slice);
                        table.Reserve(plan.AddedCount);
                        table.Insert(plan, rows.Slice);
                    }

                    for (var i = 0; i < request.Length; i++)
                    {
                        // Inserting with rows also overwrites keys that were already present.
                        model[request[i]] = values[i];
                    }

                    break;
                }

                case 2:
                {
                    var request = Request(random, pool);
                    using var requested = new NativeList<Entity>(Keys.Entities(request));
                    using (_arena.EnterScope())
                    {
                        var plan = Plan(random, current.Slice, requested.Slice);
                        ITableData contract = table;
                        contract.Reserve(plan.AddedCount);
                        // The interface call and the direct call must leave the same rows, so a
                        // coin toss picks one.
                        if (random.Next(2) == 0)
                        {
                            contract.Insert(plan);
                        }
                        else
                        {
                            table.Insert(plan);
                        }
                    }

                    foreach (var key in request)
                    {
                        // Inserting without rows gives new keys the default value and keeps the
                        // rows already there, which is what TryAdd does to the model.
                        model.TryAdd(key, default);
                    }

                    break;
                }

                default:
                {
                    var filter = Filter(random, model.Count);
                    using var bytes = new NativeList<bool>(filter);
                    ((ITableData)table).Reduce(bytes.Slice);
                    foreach (var key in model.Keys.Where((_, i) => !filter[i]).ToArray())
                    {
                        model.Remove(key);
                    }

                    break;
                }
            }

            Assert.Equal(model.Values, table.Rows.ToArray());
        }
    }

    // Half the plans are built against the whole key list, half from the lower bound as the registry does.
    private Lattix.Algorithms.Merge Plan(Random random, Slice<Entity> keys, Slice<Entity> request) =>
        random.Next(2) == 0 ? keys.Merge(request, _arena) : TablePlans.Plan(keys, request, _arena);

    /// <summary>
    /// Returns up to 11 distinct ascending keys, the order a plan relies on. They come from a
    /// window of the pool that wraps at its end: with 300 keys, start 295 and offset 7 pick
    /// position 2. A narrow window repeats keys, so fewer may remain, and a count of 0 tests the
    /// empty request.
    /// </summary>
    private static uint[] Request(Random random, uint[] pool)
    {
        var count = random.Next(0, 12);
        var start = random.Next(pool.Length);
        var spread = random.Next(1, pool.Length);
        return Enumerable.Range(0, count).Select(_ => pool[(start + random.Next(spread)) % pool.Length]).Distinct().Order().ToArray();
    }

    /// <summary>
    /// One flag per row, where false drops the row, plus up to two flags past the last row. The
    /// model never looks at those extra flags, so the table must ignore them as well.
    /// </summary>
    private static bool[] Filter(Random random, int rows)
    {
        // Between 2 and 9, so a filter drops from about half of the rows down to a ninth.
        var dropRate = random.Next(2, 10);
        return Enumerable.Range(0, rows + random.Next(3)).Select(_ => random.Next(dropRate) != 0).ToArray();
    }

    /// <summary>
    /// Record equality compares all three fields, so a row that was copied only in part fails the
    /// comparison.
    /// </summary>
    private readonly record struct Sample(double Distance, float Speed, byte Flag);
}

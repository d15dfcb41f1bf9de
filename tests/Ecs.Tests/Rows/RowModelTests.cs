/*
 * Runs a native table of Score rows and a plain in-memory model through the same 400 random steps
 * per seed and compares them after each step. The operation methods call the real manager and then
 * mirror the expected effect in _rows, _pending, _locks and _version; CompareTable and
 * CompareReads check the outcome. Deletions under a lock and rows of dead entities leave both
 * sides only at a final unlock, so Unlock has to mirror the order of the sweep exactly. The seed
 * fixes the random choices, so a failing case can be replayed.
 */
using Ecs.Tests.Support;
using Lattix;

namespace Ecs.Tests.Rows;

/// <summary>
/// Random writes, overwrites, deletions, entity destruction and nested locks against a sorted dictionary of rows
/// with a set of rows deleted under the lock. The final unlock sweeps tables 1 (<see cref="Level"/>) and 2 (the
/// table under test) in turn and drops the rows of dead entities of the swept table.
/// </summary>
public class RowModelTests : LeakCheckedTest
{
    private const ushort ModelTable = 2;

    private readonly RowTables _t = new();
    private readonly SortedDictionary<uint, int> _rows = [];
    /// <summary>
    /// Keys whose deletion waits for the final unlock. They stay in _rows until Flush and are a
    /// subset of its keys, so the alive count is the difference of the two counts.
    /// </summary>
    private readonly HashSet<uint> _pending = [];
    private Random _random = new(0);
    private uint[] _pool = [];
    private int _locks;
    /// <summary>
    /// Zero-based turn of the sweep, flipping between 0 and 1: the first final unlock sweeps table
    /// 1, the second table 2, the third table 1 again.
    /// </summary>
    private int _sweepNext;
    private int _version;

    protected override void Release() => _t.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_operations_match_the_model(int seed)
    {
        _random = new Random(seed);
        // Unlock compares the swept index with ModelTable, so the model holds only if Score got
        // table 2, right after Level.
        Assert.Equal(ModelTable, _t.Type<Score>().TableIndex);
        var created = _t.Native(new Entity[40]);
        _t.Entities.Create(created, forceAscending: false);
        var living = Keys.Ids(created.ToArray());

        // Alive ids, other generations of them, and random ids, about half with the top bit set.
        _pool = living.Concat(living.Select(id => id + 1)).Concat(Keys.SortedUnique(_random, 80)).Distinct().ToArray();

        for (var step = 0; step < 400; step++)
        {
            switch (_random.Next(10))
            {
                case 0 or 1: Set(zero: false); break;
                case 2: Set(zero: true); break;
                case 3: Delete(); break;
                case 4: Lock(); break;
                case 5: Unlock(); break;
                case 6: UpdateDirect(); break;
                case 7: UpdateIndirect(); break;
                case 8: DestroyEntity(living); break;
                default: CompareReads(); break;
            }

            CompareTable();
        }

        // Locks still held are released first, so that deferred deletions are flushed before the
        // last comparison.
        while (_locks > 0)
        {
            Unlock();
        }

        CompareTable();
        CompareReads();
    }

    private void Set(bool zero)
    {
        var ids = Pick(_random.Next(1, 13));
        var sorted = _random.Next(4) == 0;
        if (sorted)
        {
            Array.Sort(ids);
        }

        // Now and then a repeat, or a list promised sorted that is not.
        if (_random.Next(8) == 0)
        {
            ids = [.. ids, ids[_random.Next(ids.Length)]];
        }

        if (_random.Next(8) == 0)
        {
            sorted = true;
        }

        var values = ids.Select(_ => zero ? 0 : _random.Next(1, 1000)).ToArray();
        if (zero)
        {
            _t.Manager.SetRowsDefault<Score>(_t.List(ids), sorted);
        }
        else
        {
            _t.SetScores(ids, values, sorted);
        }

        // Must be asked before the loop below stores the ids. One call raises the version by one
        // however many rows it adds, and a pure overwrite leaves it unchanged.
        var added = ids.Distinct().Any(id => !_rows.ContainsKey(id));
        // Going in list order lets the last value of a repeated id win. A row pending deletion
        // takes the new value but stays pending.
        for (var i = 0; i < ids.Length; i++)
        {
            _rows[ids[i]] = values[i];
        }

        _version += added ? 1 : 0;
    }

    private void Delete()
    {
        var ids = Pick(_random.Next(1, 10));
        Array.Sort(ids);
        _t.Delete<Score>(ids);
        // Ids without a row count for nothing: if none matches, the version stays as it is.
        var matched = ids.Where(_rows.ContainsKey).ToArray();
        if (matched.Length == 0)
        {
            return;
        }

        _pending.UnionWith(matched);
        if (_locks == 0)
        {
            Flush();
        }
    }

    private void Lock()
    {
        _t.Lock();
        _locks++;
    }

    private void Unlock()
    {
        if (_locks == 0)
        {
            Assert.Throws<InvalidOperationException>(_t.Unlock);
            return;
        }

        _t.Unlock();
        if (--_locks > 0)
        {
            return;
        }

        var swept = _sweepNext + 1;
        _sweepNext = (_sweepNext + 1) % 2;
        if (swept == ModelTable)
        {
            // Rows are also written for ids that were never alive or are another generation, so
            // this turn drops them together with the rows of destroyed entities.
            _pending.UnionWith(_rows.Keys.Where(id => !_t.Entities.IsAlive(new Entity(id))));
        }

        // Deferred deletions and swept rows go in one flush, so the version rises once; with
        // nothing to drop it stays.
        if (_pending.Count > 0)
        {
            Flush();
        }
    }

    private void Flush()
    {
        foreach (var id in _pending)
        {
            _rows.Remove(id);
        }

        _pending.Clear();
        _version++;
    }

    private void UpdateDirect()
    {
        var ids = PickKeys();
        // Set writes values below 1000, this method 1000 to 1999 and UpdateIndirect 2000 to 2999,
        // so a mismatch hints at the path that wrote it.
        var values = ids.Select(_ => _random.Next(1000, 2000)).ToArray();

        _t.Manager.UpdateRowsDirect(_t.List(ids), _t.Scores(values));

        for (var i = 0; i < ids.Length; i++)
        {
            _rows[ids[i]] = values[i];
        }
    }

    private void UpdateIndirect()
    {
        var ids = PickKeys();
        var indirection = _t.Native(new int[ids.Length]);
        _t.Manager.GetUniqueIndirection(_t.Type<Score>(), _t.List(ids), indirection);

        // Any order of the indirection's entries is fine for the write.
        var order = Enumerable.Range(0, ids.Length).OrderBy(_ => _random.Next()).ToArray();
        // With order 2, 0, 1 the first value goes to the row of ids[2], which is why the model
        // below is written through order.
        var shuffled = _t.Native(order.Select(i => indirection[i]).ToArray());
        var values = order.Select(_ => _random.Next(2000, 3000)).ToArray();
        _t.Manager.UpdateRows(shuffled, _t.Scores(values));

        for (var k = 0; k < order.Length; k++)
        {
            _rows[ids[order[k]]] = values[k];
        }
    }

    /// <summary>
    /// Leaves the model alone: the entity's row, if it has one, is expected to stay until a final
    /// unlock sweeps table 2.
    /// </summary>
    private void DestroyEntity(uint[] living)
    {
        var id = living[_random.Next(living.Length)];
        _t.Entities.Destroy(_t.List(id));
    }

    private void CompareTable()
    {
        var type = _t.Type<Score>();
        Assert.Equal(_rows.Keys, _t.KeysOf<Score>());
        Assert.Equal(_rows.Values, _t.ScoreColumn());
        Assert.Equal(_rows.Count - _pending.Count, _t.Manager.GetAliveRowsCount(type));
        Assert.Equal(_version, _t.Manager.GetVersion(type));
    }

    /// <summary>The read by sorted list, the read by row indirection and the single-row read agree with the model.</summary>
    private void CompareReads()
    {
        const int untouched = -1;
        // With Build.Checked set, only ids with rows are read; otherwise pool ids mix hits and
        // misses. Stored values are never negative, so -1 marks a slot the read left alone.
        var ids = Build.Checked ? PickKeys() : Pick(_random.Next(1, 20));
        Array.Sort(ids);
        var entities = _t.List(ids);
        var direct = _t.Scores(Enumerable.Repeat(untouched, ids.Length).ToArray());
        var indirect = _t.Scores(Enumerable.Repeat(untouched, ids.Length).ToArray());
        var indirection = _t.Native(new int[ids.Length]);

        _t.Manager.SelectRowsDirect(entities, direct);
        _t.Manager.GetUniqueIndirection(_t.Type<Score>(), entities, indirection);
        _t.Manager.SelectRows(indirection, indirect);

        for (var i = 0; i < ids.Length; i++)
        {
            var expected = _rows.TryGetValue(ids[i], out var value) ? value : untouched;
            Assert.Equal(expected, direct[i].Value);
            Assert.Equal(expected, indirect[i].Value);
            Assert.Equal(expected != untouched, _t.Manager.TryGetRow(new Entity(ids[i]), out Score row));
            Assert.Equal(expected == untouched ? 0 : expected, row.Value);
        }
    }

    private uint[] Pick(int count) => _pool.OrderBy(_ => _random.Next()).Take(count).ToArray();

    /// <summary>Ascending keys of the table; at least one, else a fresh write first.</summary>
    private uint[] PickKeys()
    {
        if (_rows.Count == 0)
        {
            Set(zero: false);
        }

        // The sorted dictionary yields ascending keys and the filter keeps their order. If the
        // coin drops every key, the largest one is taken.
        var keys = _rows.Keys.ToArray();
        var picked = keys.Where(_ => _random.Next(2) == 0).ToArray();
        return picked.Length > 0 ? picked : [keys[^1]];
    }
}

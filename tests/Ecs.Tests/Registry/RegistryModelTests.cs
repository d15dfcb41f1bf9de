/*
 * Applies each random operation to the registry and to lists of rows in managed memory, then
 * compares the two. RunRandomOperation picks the step; Write, Delete, Drop and the others call the
 * registry and update the matching TableModel, while the Model methods restate the rules for
 * marking, flushing and sweeping. _tables holds the models in handle order, so handle n is
 * _tables[n - 1]. _locks, _dirty and _sweepNext mirror the registry's own state and must change in
 * step with it.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory.Collections;

namespace Ecs.Tests.Registry;

/// <summary>
/// Random sequences of registry operations against a plain model of keys, alive bytes, Health values, versions,
/// the lock, the sweep position and the ordered dirty set; every table is checked after every operation.
/// </summary>
public class RegistryModelTests : RegistryTest
{
    private enum Kind
    {
        Health,
        Dense,
        Tag,
        Managed,
    }

    private sealed record TypeEntry(string Name, Kind Kind, Func<TableManager, ComponentType> Lookup);

    /// <summary>
    /// A dead row stays in the model with Alive false until a flush removes it, since the registry
    /// also keeps its key and value that long.
    /// </summary>
    private sealed class Row
    {
        public uint Key;
        public bool Alive = true;
        public int Value;
    }

    private sealed class TableModel(TypeEntry entry, ComponentType type)
    {
        public TypeEntry Entry { get; } = entry;

        public ComponentType Type { get; } = type;

        public List<Row> Rows { get; } = [];

        public int Version { get; set; }
    }

    private static readonly TypeEntry[] Types =
    [
        new("Health", Kind.Health, r => r.GetComponentType<Health>()),
        new("BattleTag", Kind.Tag, r => r.GetTagComponentType<BattleTag>()),
        new("Position", Kind.Dense, r => r.GetComponentType<Position>()),
        new("StunnedTag", Kind.Tag, r => r.GetTagComponentType<StunnedTag>()),
        new("Predicted<Gold>", Kind.Dense, r => r.GetComponentType<Predicted<Gold>>()),
        new("EffectsView", Kind.Managed, r => r.GetManagedComponentType<EffectsView>()),
        new("Gold", Kind.Dense, r => r.GetComponentType<Gold>()),
    ];

    private readonly List<TableModel> _tables = [];
    /// <summary>
    /// Handles in the order they were first marked; the order matters because it is compared with
    /// the registry's own list.
    /// </summary>
    private readonly List<ushort> _dirty = [];
    private readonly List<Entity> _pool = [];
    private Random _random = new(0);
    private int _locks;
    /// <summary>
    /// Zero-based position in _tables of the table that the next final release will sweep.
    /// </summary>
    private int _sweepNext;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Registry_follows_the_model(int seed)
    {
        // The seed fixes the draws, so a failing run can be repeated. Adding, removing or
        // reordering a draw changes the whole sequence after it.
        _random = new Random(seed);
        _pool.AddRange(Create(24));
        _pool.AddRange(Keys.Entities([0x80000100, 0xFFFFFF00, 0x7FFFFF00])); // never alive, top bit set or not
        // Health must be requested first: WriteHealthValue takes _tables[0] as the Health table,
        // and PickTable needs at least one table to choose from.
        Request(Types[0]);

        for (var step = 0; step < 600; step++)
        {
            RunRandomOperation();
            CheckTables();
        }

        // The steps can end with locks still held, so the rest are released here to have the last
        // sweep and flush checked too.
        while (_locks > 0)
        {
            ReleaseLock();
        }

        CheckTables();
    }

    private void RunRandomOperation()
    {
        switch (_random.Next(12))
        {
            case 0:
            case 1:
            case 2:
                Write();
                break;
            case 3:
            case 4:
                Delete();
                break;
            case 5:
                Drop();
                break;
            case 6:
                Registry.Lock();
                _locks++;
                break;
            case 7:
                ReleaseLock();
                break;
            case 8:
                Actualize();
                break;
            case 9:
                ChangeEntities();
                break;
            case 10:
                Request(Types[_random.Next(Types.Length)]);
                break;
            default:
                WriteHealthValue();
                break;
        }
    }

    private void Request(TypeEntry entry)
    {
        var type = entry.Lookup(Registry);
        var known = _tables.FindIndex(t => t.Entry == entry);
        // A repeated request must return the handle given before, so the model gains a table on
        // the first request only.
        if (known < 0)
        {
            _tables.Add(new TableModel(entry, type));
            known = _tables.Count - 1;
        }

        // Handles are 1..n in the order of first requests.
        Assert.Equal(known + 1, type.TableIndex);
    }

    private void Write()
    {
        var table = PickTable();
        var list = RandomList(out var sorted);
        var entities = List(list);
        var tagWrite = table.Entry.Kind == Kind.Tag && _random.Next(2) == 0;
        // Managed tables refuse a list with entities in it, so the model stays as it is; an empty
        // list goes through the normal path and changes nothing.
        if (table.Entry.Kind == Kind.Managed && list.Length > 0)
        {
            Assert.Throws<NotImplementedException>(() => Registry.SetRows(table.Type, entities, sorted));
            return;
        }

        if (tagWrite)
        {
            Registry.SetTagRows(table.Type, entities, sorted);
        }
        else
        {
            Registry.SetRows(table.Type, entities, sorted);
        }

        // A key counts as present even when its row is dead, so writing it neither revives the row
        // nor adds another. Repeats in the list collapse to one new row.
        var added = list.Select(e => e.Id).Distinct().Where(id => table.Rows.All(r => r.Key != id)).ToArray();
        table.Rows.AddRange(added.Select(id => new Row { Key = id }));
        // Keys compare as unsigned numbers, so 0x80000100 sorts after 0x7FFFFF00.
        table.Rows.Sort((a, b) => a.Key.CompareTo(b.Key));
        // One write raises the version by one at most: three new keys add 1, none add 0.
        table.Version += Math.Sign(added.Length);
    }

    private void Delete()
    {
        var table = PickTable();
        // The list goes to DeleteRows in ascending order but keeps its repeats.
        var list = RandomList(out _).OrderBy(e => e.Id).ToArray();
        Registry.DeleteRows(table.Type, List(list));

        // Rows that are already dead match as well, so under the lock a second delete marks the
        // table dirty again, which AddDirty ignores if it is still listed.
        var matched = table.Rows.Where(r => list.Any(e => e.Id == r.Key)).ToArray();
        foreach (var row in matched)
        {
            row.Alive = false;
        }

        if (matched.Length > 0)
        {
            ModelTryFlush(table);
        }
    }

    private void Drop()
    {
        var table = PickTable();
        Registry.Drop(table.Type);
        // A table with no live row is left alone: no flush, no dirty mark and no version step.
        if (table.Rows.Any(r => r.Alive))
        {
            table.Rows.ForEach(r => r.Alive = false);
            ModelTryFlush(table);
        }
    }

    private void ReleaseLock()
    {
        // Releasing a lock that is not held must throw and leave the sweep position and dirty list
        // untouched.
        if (_locks == 0)
        {
            Assert.Throws<InvalidOperationException>(Unlock);
            return;
        }

        Unlock();
        _locks--;
        if (_locks == 0)
        {
            ModelFinalRelease();
        }
    }

    private void Actualize()
    {
        // ToArray fixes the picks; a lazy query would draw other tables on each pass. The same
        // table may be picked twice.
        var picked = Enumerable.Range(0, _random.Next(4)).Select(_ => PickTable()).ToArray();
        Registry.ActualizeTables(Entities, List(picked.Select(t => t.Type).ToArray()));

        // ToArray marks the picked tables before the first flush. A stale table picked twice is
        // therefore found stale twice and flushed twice, raising its version by 2; a lazy query
        // would flush it in between and count only 1. This flush happens even under the lock.
        var stale = picked.Where(ModelClearDeadRows).ToArray();
        foreach (var table in stale)
        {
            ModelFlush(table);
        }
    }

    private void ChangeEntities()
    {
        if (_random.Next(2) == 0)
        {
            var alive = _pool.Where(Entities.IsAlive).ToArray();
            if (alive.Length > 0)
            {
                // The destroyed entity stays in the pool and its rows stay in the tables, so later
                // steps write dead entities and give the sweep something to find.
                Destroy(alive[_random.Next(alive.Length)]);
            }
        }
        else
        {
            using var fresh = new NativeList<Entity>(new Entity[_random.Next(1, 4)]);
            Entities.Create(fresh.Slice, forceAscending: false);
            _pool.AddRange(fresh.Slice.ToArray());
        }
    }

    private void WriteHealthValue()
    {
        var table = _tables[0];
        if (table.Rows.Count == 0)
        {
            return;
        }

        var row = _random.Next(table.Rows.Count);
        // Never zero, so a written value can't be mistaken for the zero a new row starts with.
        var value = _random.Next(1, 1000);
        HealthRows(table.Type).GetItem(row).Value = value;
        table.Rows[row].Value = value;
    }

    private void ModelTryFlush(TableModel table)
    {
        if (_locks != 0)
        {
            AddDirty(table.Type.TableIndex);
        }
        else
        {
            ModelFlush(table);
        }
    }

    private void ModelFinalRelease()
    {
        if (_tables.Count > 0)
        {
            // One table is swept per final release. With three tables the position runs 0, 1, 2,
            // 0. The swept table joins the dirty list before the flush below, so its dead rows go
            // in the same release.
            var swept = _tables[_sweepNext];
            if (ModelClearDeadRows(swept))
            {
                AddDirty(swept.Type.TableIndex);
            }

            _sweepNext = (_sweepNext + 1) % _tables.Count;
        }

        foreach (var index in _dirty.ToArray())
        {
            ModelFlush(_tables[index - 1]);
        }

        _dirty.Clear();
    }

    private bool ModelClearDeadRows(TableModel table)
    {
        // Judges by the entity alone, whatever the row's Alive flag says, so a row already marked
        // dead still makes the table stale.
        var dead = table.Rows.Where(r => !Entities.IsAlive(new Entity(r.Key))).ToArray();
        foreach (var row in dead)
        {
            row.Alive = false;
        }

        return dead.Length > 0;
    }

    private static void ModelFlush(TableModel table)
    {
        table.Rows.RemoveAll(r => !r.Alive);
        // The version rises even if no row was removed, as when a table still listed as dirty was
        // already compacted by Actualize.
        table.Version++;
    }

    private void AddDirty(ushort index)
    {
        if (!_dirty.Contains(index))
        {
            _dirty.Add(index);
        }
    }

    private TableModel PickTable() => _tables[_random.Next(_tables.Count)];

    /// <summary>Up to 8 entities of the pool in random order, repeats allowed; sometimes sorted, still with repeats.</summary>
    private Entity[] RandomList(out bool sorted)
    {
        var list = Enumerable.Range(0, _random.Next(9)).Select(_ => _pool[_random.Next(_pool.Count)]).ToArray();
        sorted = _random.Next(2) == 0;
        return sorted ? list.OrderBy(e => e.Id).ToArray() : list;
    }

    private void CheckTables()
    {
        Assert.Equal(_tables.Count, Registry.TablesCount);
        Assert.Equal(_locks, Registry.LocksCount);
        Assert.Equal(_sweepNext, Registry.GarbageCollectorNext);
        Assert.Equal(_dirty, Registry.GetDirtyTables());
        foreach (var table in _tables)
        {
            var keys = KeysOf(table.Type);
            for (var i = 1; i < keys.Length; i++)
            {
                Assert.True(keys[i - 1] < keys[i], $"{table.Entry.Name}: keys not strictly ascending");
            }

            // Rows deleted but not yet flushed are part of keys, filter and size; only the alive
            // count leaves them out.
            Assert.Equal(table.Rows.Select(r => r.Key), keys);
            Assert.Equal(table.Rows.Select(r => (byte)(r.Alive ? 1 : 0)), FilterOf(table.Type));
            Assert.Equal(keys.Length, Registry.GetSize(table.Type));
            Assert.Equal(table.Version, Registry.GetVersion(table.Type));
            Assert.Equal(table.Rows.Count(r => r.Alive), Registry.GetAliveRowsCount(table.Type));
            switch (table.Entry.Kind)
            {
                case Kind.Health:
                    Assert.Equal(table.Rows.Select(r => r.Value), HealthOf(table.Type));
                    break;
                case Kind.Dense:
                    Assert.Equal(keys.Length, RowCount(table));
                    break;
            }
        }
    }

    /// <summary>
    /// Only the dense kinds come here, so the last arm stands for Predicted&lt;Gold&gt;. Another
    /// dense entry in Types needs an arm of its own, or it would be cast to the wrong table data.
    /// </summary>
    private int RowCount(TableModel table) => table.Entry.Name switch
    {
        "Position" => Registry.GetTable<DenseTableData<Position>>(table.Type).Rows.Length,
        "Gold" => Registry.GetTable<DenseTableData<Gold>>(table.Type).Rows.Length,
        _ => Registry.GetTable<DenseTableData<Predicted<Gold>>>(table.Type).Rows.Length,
    };
}

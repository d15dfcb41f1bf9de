/*
 * Runs five views over one world for 250 random steps per seed and mirrors the world's tables in
 * plain sets and dictionaries of entity ids. A step applies one to three changes to world and
 * model alike, updates or restricts each view, compares its ids and reads, and finally writes
 * through one view. The model counts key-set changes per table, and each ModelView remembers the
 * counts of its last rebuild, which is how the test predicts what Update returns. A helper that
 * changes the world must change the model in the same way, or a later comparison fails.
 */
using Ecs.Tests.Support;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;

namespace Ecs.Tests.Views;

/// <summary>
/// Random churn of tables and entities against plain sets: after every step each view's index must be what
/// brute force gives (required tables intersected, excluded ones subtracted, the dead filtered), its update must
/// report exactly a rebuild or a loss, and cached and uncached reads must agree with the model's values. Half of
/// the entities have indexes at or above 2^23, so their ids have bit 31 set.
/// </summary>
public sealed class ViewModelTests : ViewTest
{
    /// <summary>
    /// Half of the pool comes from each end of the index range, so this must stay even: 40 low and
    /// 40 high.
    /// </summary>
    private const int PoolSize = 80;
    /// <summary>
    /// The pool's low half ends at index 40, and its high half starts one above this value.
    /// </summary>
    private const int HighIndex = 1 << 23;

    /// <summary>
    /// A destroyed entity is replaced in its slot, so the size stays 80 and random changes only
    /// draw living entities.
    /// </summary>
    private readonly List<Entity> _pool = [];
    /// <summary>
    /// Destruction removes an id here but not from the table models below, because the real tables
    /// keep the rows of dead entities.
    /// </summary>
    private readonly HashSet<uint> _alive = [];
    /// <summary>
    /// Id to value. The views in this test all require Health, so CheckReads can look up each id of
    /// an index without a missing key.
    /// </summary>
    private readonly Dictionary<uint, int> _health = [];
    private readonly Dictionary<uint, int> _speed = [];
    private readonly HashSet<uint> _frozen = [];
    private readonly HashSet<uint> _hero = [];
    private readonly HashSet<uint> _stunned = [];
    private readonly HashSet<uint> _damage = [];

    // Per table: how often its key set changed, which is when its version moves.
    private readonly Dictionary<string, int> _changes = [];
    /// <summary>
    /// The unfiltered view is added last, and WriteThroughView relies on that position.
    /// </summary>
    private readonly List<ModelView> _views = [];

    public static TheoryData<int> Seeds => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Views_MatchBruteForce_UnderRandomChurn(int seed)
    {
        var random = new Random(seed);
        CreatePool();
        AddViews();
        for (var step = 0; step < 250; step++)
        {
            // With up to three changes between updates, a view can meet several changed tables and
            // destructions at once.
            for (var k = random.Next(1, 4); k > 0; k--)
            {
                ApplyRandomChange(random);
            }

            foreach (var view in _views)
            {
                // The && stops early, so a number is drawn only for restrictable views; about one
                // in six of their updates is a restricted one.
                if (view.Restrictable && random.Next(6) == 0)
                {
                    Restrict(view, random);
                }
                else
                {
                    UpdateAndCheck(view);
                }

                CheckReads(view, random);
            }

            // Runs after the views were checked, so rows added here reach them as a changed table
            // in the next step.
            WriteThroughView(random);
        }
    }

    private void CreatePool()
    {
        // Indexes 1 to 2^23 + 40 exist; the pool takes 40 from each end.
        const int Chunk = 1 << 20;
        var block = new NativeMemory.Collections.Array<Entity>(Chunk, Allocator.Persistent);
        try
        {
            // 2^23 + 40 entities take nine rounds: eight full chunks of 2^20, then one of 40,
            // which is the pool's high half.
            for (var left = HighIndex + (PoolSize / 2); left > 0; left -= Chunk)
            {
                var slice = new Slice<Entity>(block, 0, Math.Min(left, Chunk));
                World.EntityManager.Create(slice, true);
                // The block is reused in each round, so the ids are copied out before the next
                // Create overwrites them.
                var ids = slice.ToArray();
                _pool.AddRange(ids.Where(e => e.Index <= PoolSize / 2 || e.Index > HighIndex));
            }
        }
        finally
        {
            block.Dispose();
        }

        Assert.Equal(PoolSize, _pool.Count);
        // Without an id in the upper half of the uint range, signed and unsigned ordering would
        // give the same result and the test could not tell them apart.
        Assert.Contains(_pool, e => e.Id >= 0x8000_0000u);
        _alive.UnionWith(_pool.Select(e => e.Id));
    }

    private void AddViews()
    {
        // Both request sets are built once cached and once uncached, so the two read paths face
        // the same model.
        foreach (var cached in new[] { true, false })
        {
            var first = Make(cached);
            first.View.Require<Health>(cached);
            first.View.RequireTag<HeroTag>();
            first.View.Exclude<Frozen>();
            // The names must match the requests made on the view, since the model finds its key
            // sets and change counts by name.
            _views.Add(new ModelView(first, true, cached, ["health", "hero"], ["frozen"]) { Restrictable = true });

            var second = Make(cached);
            second.View.Require<Speed>(cached);
            second.View.ExcludeTag<StunnedTag>();
            second.View.Require<Health>(cached);
            second.View.RequireBuffer<DamageItem>(cached);
            _views.Add(new ModelView(second, true, cached, ["speed", "health", "damage"], ["stunned"]));
        }

        // These settings leave the alive filter off, so a rebuild keeps dead entities; the model
        // gets false for filterAlive to match.
        var unfiltered = Make(new ViewSettings { UseCache = true });
        unfiltered.View.Require<Health>(true);
        unfiltered.View.ExcludeTag<StunnedTag>();
        _views.Add(new ModelView(unfiltered, false, true, ["health"], ["stunned"]));
    }

    private void ApplyRandomChange(Random random)
    {
        var subset = Subset(random);
        // Out of ten draws, Health writes take two (0 and 1) and destruction two (8 and 9); the
        // other cases take one each.
        switch (random.Next(10))
        {
            case 0:
            case 1:
                var values = subset.Select(_ => random.Next(-1000, 1000)).ToArray();
                // Set asks for a value per entity, so the entity's position in the subset selects
                // it. Entities in a subset are distinct, which makes the position unique.
                World.Set(subset, e => new Health(values[System.Array.IndexOf(subset, e)]));
                Merge(_health, subset, values, "health");
                break;
            case 2:
                var speeds = subset.Select(_ => random.Next(1000)).ToArray();
                World.Set(subset, e => new Speed(speeds[System.Array.IndexOf(subset, e)]));
                Merge(_speed, subset, speeds, "speed");
                break;
            case 3:
                World.Set(subset, _ => new Frozen());
                Add(_frozen, subset, "frozen");
                break;
            case 4:
                World.Tag<HeroTag>(subset);
                Add(_hero, subset, "hero");
                break;
            case 5:
                World.Tag<StunnedTag>(subset);
                Add(_stunned, subset, "stunned");
                break;
            case 6:
                RequireBuffers(subset);
                Add(_damage, subset, "damage");
                break;
            case 7:
                DeleteRandom(random, subset);
                break;
            default:
                DestroyAndReplace(subset.Take(3).ToArray());
                break;
        }
    }

    /// <summary>
    /// Deletes the subset's rows from one random table. A change is counted only if the model lost
    /// a key, because deleting absent rows must not make a view rebuild.
    /// </summary>
    private void DeleteRandom(Random random, Entity[] subset)
    {
        var ids = subset.Select(e => e.Id).ToHashSet();
        var tables = World.TableManager;
        var (type, name) = random.Next(6) switch
        {
            0 => (tables.GetComponentType<Health>(), "health"),
            1 => (tables.GetComponentType<Speed>(), "speed"),
            2 => (tables.GetComponentType<Frozen>(), "frozen"),
            3 => (tables.GetTagComponentType<HeroTag>(), "hero"),
            4 => (tables.GetTagComponentType<StunnedTag>(), "stunned"),
            _ => (tables.GetBufferComponentType<DamageItem>(), "damage"),
        };

        World.Delete(type, subset);
        // Only the four HashSet models reach the cast in the last arm; Keys gives dictionary key
        // collections for health and speed, which would fail it.
        var removed = name switch
        {
            "health" => Remove(_health, ids),
            "speed" => Remove(_speed, ids),
            _ => ((HashSet<uint>)Keys(name)).RemoveWhere(ids.Contains) > 0,
        };

        if (removed)
        {
            Count(name);
        }
    }

    private static bool Remove(Dictionary<uint, int> model, HashSet<uint> ids)
    {
        var any = false;
        foreach (var id in ids)
        {
            // The |= evaluates its right side even when any is already true, so ids after the
            // first hit are removed too.
            any |= model.Remove(id);
        }

        return any;
    }

    /// <summary>
    /// Kills the victims and puts a new living entity in each one's pool slot. No table change is
    /// counted, as destruction leaves the key sets, and with them the versions, alone.
    /// </summary>
    private void DestroyAndReplace(Entity[] victims)
    {
        World.Destroy(victims);
        foreach (var victim in victims)
        {
            _alive.Remove(victim.Id);
            var fresh = World.Create(1)[0];
            _alive.Add(fresh.Id);
            _pool[_pool.IndexOf(victim)] = fresh;
        }
    }

    /// <summary>
    /// The handles list only has to match the entities in length; it is not read here, because
    /// CheckReads finds buffers by entity.
    /// </summary>
    private void RequireBuffers(Entity[] entities)
    {
        using var list = new NativeList<Entity>(entities);
        using var handles = new NativeList<BufferComponentData>(new BufferComponentData[entities.Length]);
        World.TableManager.RequireBuffers<DamageItem>(list.Slice, handles.Slice, false);
    }

    /// <summary>
    /// Expects the listed ids that pass brute force, in input order. Seen is left alone on purpose
    /// of the prediction: a table change not yet noticed must still cause a rebuild at the next
    /// plain update, and without one the restricted index persists.
    /// </summary>
    private void Restrict(ModelView view, Random random)
    {
        var input = Subset(random).OrderBy(e => e.Id).ToArray();
        using var list = new NativeList<Entity>(input);
        view.Owned.View.Update(list.Slice);
        var accepted = BruteForce(view).ToHashSet();
        view.Expected = input.Select(e => e.Id).Where(accepted.Contains).ToList();
        Assert.Equal(view.Expected, view.Owned.Ids);
    }

    /// <summary>
    /// Predicts the index and the return value from the model before calling Update. The prediction
    /// has to come first, as it needs the previous Expected and Seen.
    /// </summary>
    private void UpdateAndCheck(ModelView view)
    {
        // A table not yet seen gives -1, which differs from any count, so the first update counts
        // as a rebuild even where Changes is still 0.
        var rebuild = view.Required.Concat(view.Excluded).Any(t => Changes(t) != view.Seen.GetValueOrDefault(t, -1));
        var before = view.Expected.Count;
        if (rebuild)
        {
            view.Expected = BruteForce(view);
            foreach (var table in view.Required.Concat(view.Excluded))
            {
                view.Seen[table] = Changes(table);
            }
        }
        else
        {
            // Applies to the unfiltered view as well: its rebuilds keep the dead, but an update
            // without a rebuild drops them.
            view.Expected = view.Expected.Where(_alive.Contains).ToList();
        }

        var reported = view.Owned.View.Update();
        Assert.Equal(view.Expected, view.Owned.Ids);
        // Without a rebuild only a loss is reported, such as five ids before and four after. A
        // rebuild reports true even if the ids come out the same.
        Assert.Equal(rebuild || before != view.Expected.Count, reported);
    }

    private void CheckReads(ModelView view, Random random)
    {
        var ids = view.Owned.Ids;
        var expected = ids.Select(id => _health[id]).ToArray();
        Assert.Equal(expected, view.Owned.View.GetComponents<Health>().ToArray().Select(h => h.Value));
        // An empty index has no position to draw; the bulk read above was already compared with an
        // empty list.
        if (ids.Length == 0)
        {
            return;
        }

        var at = random.Next(ids.Length);
        Assert.Equal(expected[at], view.Owned.View.GetComponent<Health>(at).Value);
        Assert.Equal(expected[at], view.Owned.View.GetComponentsAccess<Health>().GetItem(at).Value);
        if (view.Required.Contains("damage"))
        {
            var buffers = view.Owned.View.GetBuffers<DamageItem>();
            for (var i = 0; i < ids.Length; i++)
            {
                // The lookup by entity does not go through the view, so it serves as the reference
                // for the handles the view returns.
                Assert.Equal(World.TableManager.FindBuffer<DamageItem>(new Entity(ids[i])), buffers[i]);
            }

            Assert.Equal(buffers[at], view.Owned.View.GetBuffer<DamageItem>(at));
            Assert.True(buffers[at].IsValid);
        }

        var stunned = view.Owned.View.HasTags<StunnedTag>().ToArray();
        Assert.Equal(ids.Select(_stunned.Contains), stunned);
    }

    private void WriteThroughView(Random random)
    {
        // Next(4) gives 0 to 3 of the five views, which leaves out the last one, whose index may
        // hold dead entities.
        var view = _views[random.Next(_views.Count - 1)];
        var ids = view.Owned.Ids;
        var values = ids.Select(_ => random.Next(100)).ToArray();
        if (view.Required.Contains("speed"))
        {
            using var speeds = new NativeList<Speed>(values.Select(v => new Speed(v)).ToArray());
            view.Owned.View.UpdateComponents(speeds.Slice);
            // Null means no change is counted: each id in this index already has a speed, so the
            // write is a pure overwrite and must not cause a rebuild.
            Merge(_speed, ids.Select(id => new Entity(id)).ToArray(), values, null);
            Assert.Equal(values.Select(v => (float)v), view.Owned.View.GetComponents<Speed>().ToArray().Select(s => s.Value));
            return;
        }

        using var healths = new NativeList<Health>(values.Select(v => new Health(v)).ToArray());
        view.Owned.View.UpdateComponents(healths.Slice);
        // The new values are compared when CheckReads runs in the next step.
        Merge(_health, ids.Select(id => new Entity(id)).ToArray(), values, null);

        // Giving every index entity a speed inserts rows only for those that lack one.
        var speed = random.Next(100);
        view.Owned.View.AddComponents(new Speed(speed));
        // Naming the table lets Merge count one change for the whole call, or none if no id lacked
        // a speed.
        Merge(_speed, ids.Select(id => new Entity(id)).ToArray(), ids.Select(_ => speed).ToArray(), "speed");
    }

    /// <summary>
    /// Starting from the first required set is enough, since the result is a subset of it. The ids
    /// are sorted as uint, so those from 0x8000_0000 up come after the low ones, as the index must
    /// have them.
    /// </summary>
    private List<uint> BruteForce(ModelView view)
    {
        var required = view.Required.Select(Keys).ToArray();
        var excluded = view.Excluded.Select(Keys).ToArray();
        return required[0]
            .Where(id => required.All(set => set.Contains(id)) && !excluded.Any(set => set.Contains(id)))
            .Where(id => !view.FilterAlive || _alive.Contains(id))
            .OrderBy(id => id)
            .ToList();
    }

    private IReadOnlyCollection<uint> Keys(string table) => table switch
    {
        "health" => _health.Keys,
        "speed" => _speed.Keys,
        "frozen" => _frozen,
        "hero" => _hero,
        "stunned" => _stunned,
        _ => _damage,
    };

    /// <summary>
    /// Gives zero to eleven distinct entities in random order; callers have to cope with an empty
    /// array.
    /// </summary>
    private Entity[] Subset(Random random)
    {
        var count = random.Next(0, 12);
        return _pool.OrderBy(_ => random.Next()).Take(count).ToArray();
    }

    /// <summary>
    /// Reports a change only when a key is new, because overwriting values leaves a table's version
    /// alone. A null table suppresses the count.
    /// </summary>
    private void Merge(Dictionary<uint, int> model, Entity[] entities, int[] values, string? table)
    {
        var added = false;
        for (var i = 0; i < entities.Length; i++)
        {
            added |= model.TryAdd(entities[i].Id, values[i]);
            // TryAdd leaves an existing value as it is, so this assignment does the overwriting.
            model[entities[i].Id] = values[i];
        }

        if (added && table != null)
        {
            Count(table);
        }
    }

    private void Add(HashSet<uint> model, Entity[] entities, string table)
    {
        var added = false;
        foreach (var entity in entities)
        {
            added |= model.Add(entity.Id);
        }

        if (added)
        {
            Count(table);
        }
    }

    /// <summary>
    /// One batch adds one, however many keys moved; UpdateAndCheck only asks whether the count
    /// differs from the one in Seen.
    /// </summary>
    private void Count(string table) => _changes[table] = Changes(table) + 1;

    private int Changes(string table) => _changes.GetValueOrDefault(table);

    private sealed class ModelView(OwnedView owned, bool filterAlive, bool cached, string[] required, string[] excluded)
    {
        public OwnedView Owned { get; } = owned;

        public bool FilterAlive { get; } = filterAlive;

        public bool Cached { get; } = cached;

        public string[] Required { get; } = required;

        public string[] Excluded { get; } = excluded;

        public bool Restrictable { get; init; }

        /// <summary>
        /// Change count per table as of this view's last rebuild; a restricted update does not
        /// touch it.
        /// </summary>
        public Dictionary<string, int> Seen { get; } = [];

        /// <summary>
        /// Carried from step to step, because an update without a rebuild starts from the previous
        /// index, restricted or not.
        /// </summary>
        public List<uint> Expected { get; set; } = [];
    }
}

using BenchmarkDotNet.Attributes;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;

namespace Bench.Ecs;

public struct ViewHealth : IComponentData
{
    public int Value;
}

public struct ViewSpeed : IComponentData
{
    public float Value;
}

public struct ViewTag : ITagComponent
{
}

/// <summary>
/// N entities with two value components, every other one tagged; a cached and an uncached view require both
/// values and the tag. Reads and overwrites of every index entity through each path, the quiet update (no table
/// changed) and a full rebuild from the tables' keys.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 5)]
public class ViewBenchmarks
{
    private BenchWorld _world = null!;
    private View _cached;
    private View _uncached;
    private NativeMemory.Collections.Array<ViewHealth> _values;

    [Params(1_000, 100_000)]
    public int N { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new BenchWorld();
        var entities = new NativeMemory.Collections.Array<Entity>(N, Allocator.Persistent);
        var tagged = new NativeMemory.Collections.Array<Entity>(N / 2, Allocator.Persistent);
        _values = new NativeMemory.Collections.Array<ViewHealth>(N, Allocator.Persistent);
        _values.ClearMemory();
        _world.EntityManager.Create(entities, true);
        for (var i = 0; i < N / 2; i++)
        {
            tagged[i] = entities[2 * i];
        }

        var tables = _world.TableManager;
        tables.SetRows<ViewHealth>(entities, _values, true);
        tables.SetRowsDefault<ViewSpeed>(entities, true);
        tables.SetTagRows(tables.GetTagComponentType<ViewTag>(), tagged, true);
        entities.Dispose();
        tagged.Dispose();

        _cached = MakeView(true);
        _uncached = MakeView(false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _cached.Dispose();
        _uncached.Dispose();
        _values.Dispose();
        _world.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool QuietUpdate() => _cached.Update();

    /// <summary>An index built from all keys of the first table: copy, intersection and alive filter, as a rebuild.</summary>
    [Benchmark]
    public int RebuildFromInput()
    {
        _uncached.Update(_world.TableManager.GetKeys(_world.TableManager.GetComponentType<ViewHealth>()));
        return _uncached.Length;
    }

    [Benchmark]
    public void ReadCached() => _cached.GetComponents<ViewHealth>(_values);

    [Benchmark]
    public void ReadUncached() => _uncached.GetComponents<ViewHealth>(_values);

    [Benchmark]
    public void OverwriteCached() => _cached.UpdateComponents(_values.Take(_cached.Length));

    [Benchmark]
    public void OverwriteUncached() => _uncached.UpdateComponents(_values.Take(_uncached.Length));

    private View MakeView(bool useCache)
    {
        var view = new View(_world, Allocator.Persistent, useCache);
        view.Require<ViewHealth>(useCache);
        view.Require<ViewSpeed>(useCache);
        view.RequireTag<ViewTag>();
        view.Update();
        return view;
    }

    private sealed class BenchWorld : IViewWorld, IDisposable
    {
        public TableManager TableManager { get; } = new();

        public EntityManager EntityManager { get; } = new();

        public Arena ViewArena { get; } = new(1024, Allocator.Persistent);

        public void Dispose()
        {
            ((IDisposable)TableManager).Dispose();
            EntityManager.Dispose();
            ViewArena.Dispose();
        }
    }
}

using Lattix;
using Lattix.Network;
using Lattix.Network.Prediction;
using Vantor.Foundation;

namespace Vantor.Battle.Prediction;

/// <summary>
/// At the end of every simulated tick, runs its stores in order: each keeps a copy of components of the local
/// player's own entities, so that an import that confirms the prediction can put them back. One system for all
/// the stores, so a store costs its groups and its copies, not a system run of its own.
/// </summary>
public sealed class PredictionStoreSystem : BattleSystem
{
    private readonly PredictionStore[] _stores;

    public PredictionStoreSystem(params PredictionStore[] stores)
    {
        ArgumentNullException.ThrowIfNull(stores);
        _stores = stores;
    }

    protected override void Initialize()
    {
        foreach (var store in _stores)
        {
            store.Initialize(this);
        }
    }

    protected override void Execute()
    {
        foreach (var store in _stores)
        {
            store.Run();
        }
    }
}

/// <summary>
/// One store of the <see cref="PredictionStoreSystem"/>. Its groups belong to the system, which refreshes them
/// before its run; the store is skipped while a group it requires is empty.
/// </summary>
public abstract class PredictionStore
{
    private readonly List<Group> _required = [];
    private PredictionStoreSystem? _system;

    private PredictionStoreSystem Owner => _system ?? throw new InvalidOperationException("Store is not added to a store system");

    internal void Initialize(PredictionStoreSystem system)
    {
        _system = system;
        Initialize();
    }

    internal void Run()
    {
        foreach (var group in _required)
        {
            if (group.Length == 0)
            {
                return;
            }
        }

        Execute();
    }

    /// <summary>Creates the store's groups.</summary>
    protected abstract void Initialize();

    /// <summary>Keeps the copies.</summary>
    protected abstract void Execute();

    /// <summary>A group over the world, refreshed by the store system.</summary>
    protected Group CreateGroup() => Owner.CreateGroup();

    /// <summary>The store is skipped while <paramref name="group"/> is empty.</summary>
    protected Group Required(Group group)
    {
        _required.Add(group);
        return group;
    }

    /// <summary>The local entities, the start of every store group.</summary>
    protected Group CreateLocalStoreGroup() => CreateGroup().RequireTag<LocalEntityTag>();

    /// <summary>The local entities that still hold a copy of <typeparamref name="T"/> but no longer the component.</summary>
    protected Group CreateStaleCopiesGroup<T>()
        where T : unmanaged, IComponentData =>
        CreateGroup().RequireTag<LocalEntityTag>().Require<PredictedData<T>>(true).Exclude<T>();

    /// <summary>
    /// Copies <typeparamref name="T"/> of the <paramref name="present"/> entities and drops the copies of the
    /// <paramref name="stale"/> ones, whose component went after the store that made them: a copy then stands for
    /// the newest tick in presence as well as in value, and a restore never brings back a component the client removed.
    /// </summary>
    protected static void StoreWithPresence<T>(Group present, Group stale)
        where T : unmanaged, IComponentData
    {
        if (present.Length > 0)
        {
            present.StoreData<T>();
        }

        if (stale.Length > 0)
        {
            stale.RemoveComponents<PredictedData<T>>();
        }
    }
}

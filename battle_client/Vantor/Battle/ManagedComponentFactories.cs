using Lattix;
using NativeMemory.Collections;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;

namespace Vantor.Battle;

/// <summary>A managed component that resets itself when the pool hands it out and when it comes back.</summary>
public interface IPoolableManagedComponent
{
    void OnPop();

    void OnPush();
}

/// <summary>A managed component that follows one element of a view-model collection.</summary>
public interface IViewModelReference
{
    IViewModel? ViewModel { get; set; }

    /// <summary>Resolves the typed properties the reference needs, once its view model is set.</summary>
    void LookupFields();
}

/// <summary>A last-in first-out stack of free objects; it has no upper bound and never shrinks.</summary>
public sealed class ManagedComponentPool<T>
    where T : class, IPoolableManagedComponent, new()
{
    private readonly Stack<T> _free;

    /// <summary>Makes <paramref name="startSize"/> objects up front, without telling them they were pushed.</summary>
    public ManagedComponentPool(int startSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(startSize);
        _free = new Stack<T>(startSize);
        for (var i = 0; i < startSize; i++)
        {
            _free.Push(new T());
        }
    }

    public int FreeCount => _free.Count;

    public T Pop()
    {
        var item = _free.Count > 0 ? _free.Pop() : new T();
        item.OnPop();
        return item;
    }

    public void Push(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        item.OnPush();
        _free.Push(item);
    }
}

/// <summary>Recycles the component objects of short-lived entities through a pool.</summary>
public sealed class PoolableManagedComponentFactory<T> : IManageComponentFactory<T>
    where T : class, IPoolableManagedComponent, IManagedComponentData, new()
{
    public PoolableManagedComponentFactory(int preallocatedItems) => Pool = new ManagedComponentPool<T>(preallocatedItems);

    public ManagedComponentPool<T> Pool { get; }

    public void Create(in Slice<Entity> entities, IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < items.Count; i++)
        {
            items[i] = Pool.Pop();
        }
    }

    public void Destroy(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        for (var i = 0; i < items.Count; i++)
        {
            Pool.Push(items[i]);
        }
    }
}

/// <summary>
/// Gives each new entity an element of a view-model collection and removes it with the entity's row, so a list on
/// screen follows the entities one to one; every call inserts or removes in one block and notifies once.
/// </summary>
public sealed class ViewModelReferenceFactory<T> : IManageComponentFactory<T>
    where T : IViewModelReference, IManagedComponentData, new()
{
    private readonly IMutableCollection _collection;
    private readonly NameId _indexId;
    private readonly HashSet<IViewModel> _removedItemsSet = new(ReferenceEqualityComparer.Instance);

    public ViewModelReferenceFactory(IViewModel viewModel, string collectionId, string indexId)
    {
        ArgumentNullException.ThrowIfNull(viewModel);
        _collection = viewModel.GetMutableCollection(NameId.Intern(collectionId), required: true)!;
        _indexId = NameId.Intern(indexId);
    }

    public void Create(in Slice<Entity> entities, IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        var start = _collection.Length;
        _collection.Insert(start, entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            var reference = new T();
            var element = _collection.GetItem(start + i);
            if (element.GetInteger(_indexId, required: false) is { } index)
            {
                index.Value = entities[i].Index;
            }

            reference.ViewModel = element;
            items[i] = reference;
            reference.LookupFields();
        }

        _collection.Notify();
    }

    public void Destroy(IReadOnlyList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _removedItemsSet.Clear();
        foreach (var item in items)
        {
            if (item.ViewModel is { } element)
            {
                _removedItemsSet.Add(element);
            }
        }

        // Back to front, so the indexes not yet visited stay valid and the rest keep their order.
        for (var i = _collection.Length - 1; i >= 0; i--)
        {
            if (_removedItemsSet.Contains(_collection.GetItem(i)))
            {
                _collection.Remove(i, 1);
            }
        }

        _removedItemsSet.Clear();
        _collection.Notify();
    }
}

/// <summary>One element of the overlay's "battle/players" collection per player entity.</summary>
public struct PlayerStatisticsViewModelReference : IViewModelReference, IManagedComponentData
{
    public const string CollectionId = BattleModes.SatchelOverlayTable.PlayersKey;
    public const string IndexId = "player/id";

    public IViewModel? ViewModel { get; set; }

    public readonly void LookupFields()
    {
    }

    public static void SetupFactory(World world, IViewModel viewModel)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.TableManager.SetupManagedFactory(new ViewModelReferenceFactory<PlayerStatisticsViewModelReference>(viewModel, CollectionId, IndexId));
    }
}

/// <summary>The stealth-area view of an entity.</summary>
public sealed class StealthAreaViewReference : IManagedComponentData
{
    public Behaviour? View;
}

/// <summary>The entity a scene object stands for.</summary>
public sealed class EntityBehaviour : Behaviour
{
    public Entity Entity;
}

/*
 * Connects world entities to their on-screen item and bag cell views. When entities gain a
 * reference component, the matching factory's Create refreshes its world view, checks that it
 * covers the entities and asks the ViewLoader for one reference per row. The view itself may
 * arrive later, so callers go through TryGetView. Destroy marks references as released and
 * destroys views already present, while disposing the factory cancels its shared token.
 */
using System.Diagnostics.CodeAnalysis;
using Lattix;
using NativeMemory;
using NativeMemory.Collections;
using Vantor.Battle.Services;
using Vantor.Battle.Views;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle;

/// <summary>A reference whose item view arrives when its load finishes.</summary>
public interface IEquipmentViewReference
{
    EquipmentView? View { get; set; }

    /// <summary>The reference left the world before its view arrived; a late view is destroyed.</summary>
    bool IsReleased { get; set; }

    /// <summary>
    /// Answers false while the view has not arrived; the attribute lets the compiler treat the out
    /// value as non-null after true.
    /// </summary>
    bool TryGetView([NotNullWhen(true)] out EquipmentView? view);
}

public interface IBagCellViewReference
{
    BagCellView? View { get; set; }

    bool IsReleased { get; set; }

    bool TryGetView([NotNullWhen(true)] out BagCellView? view);
}

public sealed class EquipmentViewReference : IEquipmentViewReference, IManagedComponentData
{
    public EquipmentView? View { get; set; }

    public bool IsReleased { get; set; }

    /// <summary>
    /// Assigns the out parameter and tests it in one expression, so the result and the returned
    /// view cannot disagree.
    /// </summary>
    public bool TryGetView([NotNullWhen(true)] out EquipmentView? view) => (view = View) is not null;
}

public sealed class BattleEquipmentViewReference : IEquipmentViewReference, IManagedComponentData
{
    public EquipmentView? View { get; set; }

    public bool IsReleased { get; set; }

    /// <summary>The item was activated before its view arrived; shown once the view is there.</summary>
    public bool ActivateOnStart { get; set; }

    public bool TryGetView([NotNullWhen(true)] out EquipmentView? view) => (view = View) is not null;
}

public sealed class BagCellViewReference : IBagCellViewReference, IManagedComponentData
{
    public BagCellView? View { get; set; }

    public bool IsReleased { get; set; }

    public bool TryGetView([NotNullWhen(true)] out BagCellView? view) => (view = View) is not null;
}

public sealed class BattleBagCellViewReference : IBagCellViewReference, IManagedComponentData
{
    public BagCellView? View { get; set; }

    public bool IsReleased { get; set; }

    public bool TryGetView([NotNullWhen(true)] out BagCellView? view) => (view = View) is not null;
}

/// <summary>
/// Base of the four view factories: the world calls it when entities receive the reference component, and it
/// starts one view load per entity; disposing it cancels the loads still waiting.
/// </summary>
public abstract class ViewFactoryBase<T> : IManageComponentFactory<T>, IDisposable
    where T : class, IManagedComponentData
{
    private readonly CancellationTokenSource _cancellation = new();
    /// <summary>
    /// Cannot be readonly, because it is passed by ref to Require and Make outside a readonly
    /// context.
    /// </summary>
    private View _view;
    private bool _disposed;

    protected ViewFactoryBase(World world, ViewLoader loader)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(loader);
        Loader = loader;
        _view = new View(world, Allocator.Persistent, useCache: true);
        // Calls the subclass's override from the base constructor, before any constructor body of
        // the subclass has run. Overrides must therefore rely only on the view they are given.
        // Requirements have to be registered here, ahead of the first Update in Create.
        Require(ref _view);
    }

    protected ViewLoader Loader { get; }

    /// <summary>
    /// Reading this after Dispose throws ObjectDisposedException, so no load can be started from a
    /// disposed factory.
    /// </summary>
    protected CancellationToken Token => _cancellation.Token;

    public void Create(in Slice<Entity> entities, IList<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        _view.Update(entities);
        // Rows and entities are paired by index, so the counts must agree. If three entities give
        // only two rows, this throws before any load has started, where going on would leave the
        // third slot without a reference.
        if (_view.Length != entities.Length)
        {
            throw new InvalidOperationException(
                $"Equipment views count: {_view.Length} not equal entities count: {entities.Length}");
        }

        for (var i = 0; i < _view.Length; i++)
        {
            // Writes by index and does not add, so the caller must pass a list that already has a
            // slot for each row.
            items[i] = Make(ref _view, i);
        }
    }

    public abstract void Destroy(IReadOnlyList<T> items);

    public void Dispose()
    {
        // Makes a second call do nothing; without it the view would be disposed twice.
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _view.Dispose();
        if (!_cancellation.IsCancellationRequested)
        {
            // Cancel has to come before Dispose, since a disposed source can no longer signal the
            // loads holding its token.
            _cancellation.Cancel();
            _cancellation.Dispose();
        }

        GC.SuppressFinalize(this);
    }

    protected abstract void Require(ref View view);

    /// <summary>
    /// Returns the reference for one row at once; its View may still be null then.
    /// </summary>
    protected abstract T Make(ref View view, int row);
}

public sealed class BagCellViewFactory(World world, ViewLoader loader) : ViewFactoryBase<BagCellViewReference>(world, loader)
{
    public override void Destroy(IReadOnlyList<BagCellViewReference> items) => ViewReleases.ReleaseCells(items);

    protected override void Require(ref View view) => view.Require<BagCellState>(true);

    /// <summary>
    /// The row is not used, because a cell's load needs nothing from the entity.
    /// </summary>
    protected override BagCellViewReference Make(ref View view, int row) => Loader.LoadBagCell(Token);
}

public sealed class BattleBagCellViewFactory(World world, ViewLoader loader) : ViewFactoryBase<BattleBagCellViewReference>(world, loader)
{
    public override void Destroy(IReadOnlyList<BattleBagCellViewReference> items) => ViewReleases.ReleaseCells(items);

    protected override void Require(ref View view) => view.Require<BattleBagCellState>(true);

    protected override BattleBagCellViewReference Make(ref View view, int row) => Loader.LoadBattleBagCell(Token);
}

public sealed class EquipmentViewFactory(World world, ViewLoader loader) : ViewFactoryBase<EquipmentViewReference>(world, loader)
{
    public override void Destroy(IReadOnlyList<EquipmentViewReference> items) => ViewReleases.Release(items);

    protected override void Require(ref View view)
    {
        view.Require<Equipment>(true);
        // Make reads only Equipment, but the shape is required as well, so it is part of what the
        // view asks of an entity.
        view.Require<EquipmentShape>(true);
    }

    protected override EquipmentViewReference Make(ref View view, int row) => Loader.Load(view.GetComponent<Equipment>(row), Token);
}

public sealed class BattleEquipmentViewFactory(World world, ViewLoader loader) : ViewFactoryBase<BattleEquipmentViewReference>(world, loader)
{
    public override void Destroy(IReadOnlyList<BattleEquipmentViewReference> items) => ViewReleases.Release(items);

    protected override void Require(ref View view)
    {
        // Works like EquipmentViewFactory, but reads BattleEquipment and so selects the loader's
        // battle overload.
        view.Require<BattleEquipment>(true);
        view.Require<EquipmentShape>(true);
    }

    protected override BattleEquipmentViewReference Make(ref View view, int row) =>
        Loader.Load(view.GetComponent<BattleEquipment>(row), Token);
}

internal static class ViewReleases
{
    /// <summary>Destroys the views that are there; a reference still loading destroys its view when it arrives.</summary>
    public static void Release<T>(IReadOnlyList<T> items) where T : IEquipmentViewReference
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            // Skips an empty slot so that the items after it are still released.
            if (item is null)
            {
                continue;
            }

            // Set even when no view is there yet, as it is the only sign a late load has that its
            // view is unwanted. View is not cleared, so IsReleased, and not a null View, tells
            // that a reference is finished.
            item.IsReleased = true;
            item.View?.Destroy();
        }
    }

    public static void ReleaseCells<T>(IReadOnlyList<T> items) where T : IBagCellViewReference
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            if (item is null)
            {
                continue;
            }

            item.IsReleased = true;
            // Destroying a cell twice is harmless, because BagCellView.Destroy clears its
            // transform and then finds nothing to destroy.
            item.View?.Destroy();
        }
    }
}

/*
 * Gives entities their view references and finishes the setup once each view has arrived. The work
 * goes in two steps joined by LoadingTag: a construction system adds the reference and the tag to
 * new entities, then the matching wait-loaded system polls the reference, sets up the view or its
 * model and clears the tag. ViewConstructionSystem holds the first step, and its subclasses supply
 * the target group and any extra parts. Both equipment construction systems also fill
 * EquipmentViewModelReference, which their wait-loaded systems require. ViewTables and BagCells
 * hold the shared table cleanup and grid arithmetic.
 */
using Lattix;
using NativeMemory;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Playhost;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;

namespace Vantor.Battle.Satchel;

/// <summary>Shared steps of the construction systems.</summary>
internal static class ViewTables
{
    /// <summary>Rows of dead entities leave the tables; their factories destroy the views.</summary>
    public static void Actualize<T1, T2>(World world)
        where T1 : IManagedComponentData
        where T2 : IManagedComponentData
    {
        using var scope = world.ViewArena.EnterScope();
        var types = world.ViewArena.Take<ComponentType>(2);
        types[0] = world.TableManager.GetManagedComponentType<T1>();
        types[1] = world.TableManager.GetManagedComponentType<T2>();
        world.ActualizeTables(types);
    }

    public static void Actualize<T>(World world)
        where T : IManagedComponentData
    {
        using var scope = world.ViewArena.EnterScope();
        var types = world.ViewArena.Take<ComponentType>(1);
        types[0] = world.TableManager.GetManagedComponentType<T>();
        world.ActualizeTables(types);
    }

    /// <summary>The bag's grid origin: its centre less half of the catalog's bag size.</summary>
    public static Vector3 GridOrigin(Transform? root, ISatchelDefinitionCatalog catalog)
    {
        // A missing root counts as a centre at zero, and a missing size as 0, which leaves the
        // origin on the centre. With a centre at X 10 and a size of 7, the origin's X is 10 - 3.5
        // = 6.5; Z is passed on unchanged.
        var c = root?.Position ?? Vector3.Zero;
        var sizeX = catalog.GlobalValues.GetValue("bag/size-x", 0);
        var sizeY = catalog.GlobalValues.GetValue("bag/size-y", 0);
        return new Vector3(c.X - sizeX * 0.5f, c.Y - sizeY * 0.5f, c.Z);
    }
}

/// <summary>Gives each new entity of the group a view reference and marks it loading; dead entities' views go.</summary>
public abstract class ViewConstructionSystem<TView> : PresentationSystem
    where TView : IManagedComponentData
{
    private Group _group = null!;

    /// <summary>The entities this system builds views for, before the view reference is excluded.</summary>
    protected abstract Group CreateTargetGroup();

    /// <summary>
    /// Leaving out entities that already have the reference is what makes an entity count as new:
    /// the add in Execute takes it out of the group.
    /// </summary>
    protected override void Initialize() => _group = CreateTargetGroup().ExcludeManaged<TView>();

    /// <summary>Drops the rows of dead entities from the tables this system fills.</summary>
    protected virtual void Actualize() => ViewTables.Actualize<TView>(World);

    /// <summary>What the new entities get beside the view reference and the loading tag.</summary>
    protected virtual void AddParts(Slice<Entity> entities)
    {
    }

    protected override void Execute()
    {
        // Comes before the length check, so the rows of dead entities go even in a pass without
        // new ones.
        Actualize();
        if (_group.Length == 0)
        {
            return;
        }

        // A copy is needed because adding the view reference takes these entities out of the
        // group, while the later steps still need the same list.
        var entities = Arena.TakeCopy(_group.Entities);
        World.AddManagedComponents<TView>(entities, sorted: true);
        World.AddTags<LoadingTag>(entities, sorted: true);
        AddParts(entities);
    }
}

/// <summary>Gives each new protagonist item its view and list-element references and marks it loading.</summary>
public sealed class EquipmentViewConstructionSystem : ViewConstructionSystem<EquipmentViewReference>
{
    protected override Group CreateTargetGroup() => CreateGroup().Require<Equipment>(true).RequireTag<ProtagonistEquipmentTag>();

    /// <summary>
    /// Names both tables because AddParts fills the second one; the base version would clean only
    /// the table of view references.
    /// </summary>
    protected override void Actualize() => ViewTables.Actualize<EquipmentViewReference, EquipmentViewModelReference>(World);

    protected override void AddParts(Slice<Entity> entities)
    {
        World.AddManagedComponents<EquipmentViewModelReference>(entities, sorted: true);
        // One tick behind the world's stamp, so the first pass after loading shows the item whatever its stamp.
        var presented = Arena.Take<PresentationLastUpdatedTick>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            // The cast wraps within 16 bits: a stamp of 100 gives 99, and 0 gives 65535, which
            // still differs from the stamp. An entity without a stamp gets the default.
            presented[i] = World.TryGetComponent<LastUpdatedTick>(entities[i], out var stamp)
                ? new PresentationLastUpdatedTick(unchecked((ushort)(stamp.Tick - 1)))
                : default;
        }

        World.AddComponents(entities, presented, sorted: true);
        World.AddComponents<EquipmentScreenPosition>(entities, sorted: true);
    }
}

/// <summary>
/// Does for battle items what EquipmentViewConstructionSystem does for packing items, but without
/// an ownership filter, so the items of both fighters are taken. It also adds
/// BattleEquipmentStatePrevious, which BattleEquipmentViewStateSystem requires on an item before it
/// will update its view.
/// </summary>
public sealed class BattleEquipmentViewConstructionSystem : ViewConstructionSystem<BattleEquipmentViewReference>
{
    protected override Group CreateTargetGroup() => CreateGroup().Require<BattleEquipment>(true).Require<EquipmentShape>(true);

    protected override void Actualize() => ViewTables.Actualize<BattleEquipmentViewReference, EquipmentViewModelReference>(World);

    protected override void AddParts(Slice<Entity> entities)
    {
        World.AddManagedComponents<EquipmentViewModelReference>(entities, sorted: true);
        World.AddComponents<EquipmentScreenPosition>(entities, sorted: true);
        World.AddComponents<BattleEquipmentStatePrevious>(entities, sorted: true);
    }
}

public sealed class BagCellViewConstructionSystem : ViewConstructionSystem<BagCellViewReference>
{
    protected override Group CreateTargetGroup() => CreateGroup().RequireTag<ProtagonistBagCellTag>().Require<BagCellState>(true);
}

/// <summary>
/// Has no protagonist filter, so cells of both fighters get references;
/// BattleBagCellViewWaitLoadedSystem later picks the bag by the cell's owner.
/// </summary>
public sealed class BattleBagCellViewConstructionSystem : ViewConstructionSystem<BattleBagCellViewReference>
{
    protected override Group CreateTargetGroup() => CreateGroup().Require<BattleBagCellState>(true);
}

/// <summary>Sets up each packing item whose view has arrived and lets it out of loading.</summary>
public sealed class EquipmentViewWaitLoadedSystem : PresentationSystem
{
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().Require<Equipment>(true).RequireTag<LoadingTag>().RequireManaged<EquipmentViewReference>()
            .RequireManaged<EquipmentViewModelReference>().Require<EquipmentRotate>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = _group.Entities;
        var items = _group.GetComponents<Equipment>();
        var rotations = _group.GetComponents<EquipmentRotate>();
        var views = _group.GetManagedComponents<EquipmentViewReference>();
        var models = _group.GetManagedComponents<EquipmentViewModelReference>();
        var waiting = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            // True keeps the item in loading, so it is polled again on each pass until its view is
            // there.
            waiting[i] = !views[i].TryGetView(out var view);
            if (waiting[i])
            {
                continue;
            }

            view!.Entity = entities[i];
            ref readonly var definition = ref Loop.SatchelCatalog.GetEquipment(items[i].Blueprint);
            // The size is read with 0 whatever the item's rotation, which goes to the model on its
            // own further down.
            var (w, h) = definition.Shape.GetShapeSizeV2(0);
            var model = models[i];
            model.InBattle.Value = false;
            model.Name.Value = definition.Id;
            // A cell measures 125 by 125 in the model's units, so a shape of 2 by 3 gives 250 by
            // 375.
            model.SizeX.Value = w * 125f;
            model.SizeY.Value = h * 125f;
            // Quarter turns become degrees: 3 gives 270.
            model.Rotate.Value = rotations[i].Value * 90f;
        }

        // Applies the whole pass in one step after the loop: entries with waiting at true keep
        // LoadingTag, the others lose it and leave the group. Clearing tags inside the loop would
        // change the group whose lists are being read.
        World.ArrangeTags<LoadingTag>(entities, waiting, sorted: true);
    }
}

/// <summary>
/// Sets up battle items whose view has arrived, waiting in the same way as
/// EquipmentViewWaitLoadedSystem. The model gets only the battle flag and the name here;
/// BattleEquipmentViewPositionSystem sets rotation and place on the view itself, since the place
/// depends on the owner's bag.
/// </summary>
public sealed class BattleEquipmentViewWaitLoadedSystem : PresentationSystem
{
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().Require<BattleEquipment>(true).RequireTag<LoadingTag>().RequireManaged<BattleEquipmentViewReference>()
            .RequireManaged<EquipmentViewModelReference>().EnsureNotEmpty();

    protected override void Execute()
    {
        var entities = _group.Entities;
        var items = _group.GetComponents<BattleEquipment>();
        var views = _group.GetManagedComponents<BattleEquipmentViewReference>();
        var models = _group.GetManagedComponents<EquipmentViewModelReference>();
        var waiting = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            waiting[i] = !views[i].TryGetView(out var view);
            if (waiting[i])
            {
                continue;
            }

            view!.Entity = entities[i];
            models[i].InBattle.Value = true;
            models[i].Name.Value = Loop.SatchelCatalog.GetEquipment(items[i].Blueprint).Id;
        }

        World.ArrangeTags<LoadingTag>(entities, waiting, sorted: true);
    }
}

/// <summary>Places each protagonist cell whose view has arrived on the packing grid and shows it locked or unlocked.</summary>
public sealed class BagCellViewWaitLoadedSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly Transform? _bagRoot = descriptor?.ProtagonistBagRoot;
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().Require<BagCellState>(true).RequireTag<LoadingTag>().RequireManaged<BagCellViewReference>()
            .Require<BagCellPosition>(true).EnsureNotEmpty();

    protected override void Execute()
    {
        var origin = ViewTables.GridOrigin(_bagRoot, Loop.SatchelCatalog);
        var entities = _group.Entities;
        var states = _group.GetComponents<BagCellState>();
        var positions = _group.GetComponents<BagCellPosition>();
        var views = _group.GetManagedComponents<BagCellViewReference>();
        var waiting = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            waiting[i] = !views[i].TryGetView(out var view);
            // A cell without a view keeps its tag and is placed in the first pass that finds the
            // view.
            if (!waiting[i])
            {
                BagCells.Place(view!, origin, positions[i], states[i].State);
            }
        }

        World.ArrangeTags<LoadingTag>(entities, waiting, sorted: true);
    }
}

/// <summary>Places each fighter's battle cell in that fighter's battle bag once its view has arrived.</summary>
public sealed class BattleBagCellViewWaitLoadedSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly Transform? _protagonistCenter = descriptor?.BattleProtogonistBagCenter;
    private readonly Transform? _opponentCenter = descriptor?.BattleOpponentBagCenter;
    private Group _group = null!;
    private Group _characters = null!;

    protected override void Initialize()
    {
        _group = CreateGroup().Require<BattleBagCellState>(true).RequireTag<LoadingTag>().RequireManaged<BattleBagCellViewReference>()
            .Require<OwnerEntity>(true).Require<BattleBagCellPosition>(true).EnsureNotEmpty();
        _characters = CreateGroup().Require<Character>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var ownOrigin = ViewTables.GridOrigin(_protagonistCenter, Loop.SatchelCatalog);
        var otherOrigin = ViewTables.GridOrigin(_opponentCenter, Loop.SatchelCatalog);
        var characters = _characters.Entities;
        var protagonists = _characters.HasTags<ProtagonistTag>();
        var entities = _group.Entities;
        var states = _group.GetComponents<BattleBagCellState>();
        var positions = _group.GetComponents<BattleBagCellPosition>();
        var owners = _group.GetComponents<OwnerEntity>();
        var views = _group.GetManagedComponents<BattleBagCellViewReference>();
        var waiting = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            waiting[i] = !views[i].TryGetView(out var view);
            if (waiting[i])
            {
                continue;
            }

            var owner = characters.IndexOf(owners[i].LocalEntity);
            // A cell whose owner is not among the characters has no bag to go to and is left
            // unplaced. Its waiting entry is already false, so it leaves loading all the same.
            if (owner < 0)
            {
                continue;
            }

            BagCells.Place(view!, protagonists[owner] ? ownOrigin : otherOrigin, positions[i].Value, states[i].State.State);
        }

        World.ArrangeTags<LoadingTag>(entities, waiting, sorted: true);
    }
}

/// <summary>
/// Places packing cells and battle cells by one rule, so both grids share the same spacing.
/// </summary>
internal static class BagCells
{
    public static void Place(BagCellView view, Vector3 origin, BagCellPosition cell, CellState state)
    {
        // One cell is one unit: from an origin at X 6.5, cell 2 lands at 8.5. The bare cell
        // numbers go along, so the view receives its grid position as well.
        view.SetPosition(new Vector3(origin.X + cell.X, origin.Y + cell.Y, origin.Z), cell.X, cell.Y);
        // The mask passes on the Unlocked bit alone: a state without it reaches the view as zero,
        // and other bits are held back.
        view.UpdateState(state & CellState.Unlocked);
    }
}

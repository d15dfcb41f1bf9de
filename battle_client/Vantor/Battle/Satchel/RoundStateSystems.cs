/*
 * Turns the battle entity's components into the round state the screen shows, and keeps the battle
 * views in step with it. The systems do not call each other; they hand work on through components
 * and tags on the battle entity. RoundStateViewSystem tags a change, and
 * RoundStatePresentationSystem consumes the tag, resets the toggle and writes a ShowBattleItems
 * request. ShowBattleItemsStateToEcsSystem writes the same request when the toggle's value
 * changes, and BattleEquipmentViewActivationSystem applies it to the views. The last two systems
 * work per item, placing its view and refreshing its status and cooldown.
 */
using Lattix;
using NativeMemory.Extensions;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Satchel;

/// <summary>Derives the round state the screen shows from the battle entity and marks each change.</summary>
public sealed class RoundStateViewSystem : PresentationSystem
{
    private Group _battle = null!;

    protected override void Initialize() => _battle = CreateGroup().RequireTag<BattleTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        // The loop adds components and tags to the battles it visits, so it walks a copy instead
        // of the group's own list.
        var battles = Arena.TakeCopy(_battle.Entities);
        for (var i = 0; i < battles.Length; i++)
        {
            var battle = battles[i];
            var packing = World.HasComponent<RoundPackingTimer>(battle);
            var finished = World.HasComponent<BattleFinished>(battle);
            // A battle seen for the first time has no earlier state to compare with, so it gets
            // one along with a remembered toggle of false and the changed tag. Only the packing
            // timer counts here; BattleFinished is first weighed on a later pass.
            if (!World.TryGetComponent<PresentedRoundState>(battle, out var presented))
            {
                World.AddComponent(battle, new PresentedRoundState(packing ? RoundStates.Packing : RoundStates.Battle));
                World.AddComponent(battle, new PrevShowBattleItems(false));
                World.AddTag<PresentedRoundStateChanged>(battle);
                continue;
            }

            var state = presented.State;
            // The end of a battle changes the shown state only from Packing, which becomes
            // Finished. A battle that ends in mid-fight keeps Battle and gets no changed tag.
            // Until the end the packing timer alone decides: present gives Packing, absent gives
            // Battle.
            var next = finished
                ? (state == RoundStates.Packing ? RoundStates.Finished : state)
                : packing ? RoundStates.Packing : RoundStates.Battle;
            if (next != state)
            {
                World.AddComponent(battle, new PresentedRoundState(next));
                World.AddTag<PresentedRoundStateChanged>(battle);
            }
        }
    }
}

/// <summary>A system that drives the scene's "is-round" layout and the overlay's show-battle-items toggle.</summary>
public abstract class RoundLayoutSystem : PresentationSystem
{
    private static readonly NameId IsRound = NameId.Intern("is-round");
    private static readonly NameId ShowBattleItemsKey = OverlayKeys.PackingShowBattleItems;
    private readonly IViewModel? _overlay;

    protected RoundLayoutSystem(IViewModel? overlayViewModel) => _overlay = overlayViewModel;

    /// <summary>
    /// Null until FindLayoutProperties has run, so a derived system calls that in Initialize,
    /// before its Execute touches either property.
    /// </summary>
    protected IMutableProperty<bool> IsRoundLayout { get; private set; } = null!;

    protected IMutableProperty<bool> ShowBattleItemsToggle { get; private set; } = null!;

    /// <summary>Finds both properties; <paramref name="owner"/> names the system in the error when a view model is missing.</summary>
    protected void FindLayoutProperties(string owner)
    {
        var overlay = _overlay ?? Loop.OverlayViewModel ?? throw new InvalidOperationException(owner + " needs the overlay's view model.");
        var scene = Loop.SatchelSceneViewModel ?? throw new InvalidOperationException(owner + " needs the satchel scene's view model.");
        IsRoundLayout = scene.GetBoolean(IsRound, required: true)!;
        ShowBattleItemsToggle = overlay.GetBoolean(ShowBattleItemsKey, required: true)!;
    }
}

/// <summary>Publishes a changed round state: "is-round" for a fight, and the show-battle-items toggle reset.</summary>
public sealed class RoundStatePresentationSystem : RoundLayoutSystem
{
    private Group _group = null!;

    public RoundStatePresentationSystem(IViewModel? overlayViewModel)
        : base(overlayViewModel)
    {
    }

    protected override void Initialize()
    {
        FindLayoutProperties("The round state");
        _group = CreateGroup().RequireTag<BattleTag>().RequireTag<PresentedRoundStateChanged>().Require<PresentedRoundState>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var entities = Arena.TakeCopy(_group.Entities);
        // The scene has one layout, so the first battle in the group speaks for it, while the
        // request below goes to each battle in the group.
        var state = _group.GetComponent<PresentedRoundState>(0).State;
        IsRoundLayout.Value = state == RoundStates.Battle;
        ShowBattleItemsToggle.Value = false;
        World.AddComponents(entities, new ShowBattleItems(false), sorted: true);
        // The remembered value is reset together with the toggle. Left at true, it would differ
        // from the toggle's false, and ShowBattleItemsStateToEcsSystem would take the reset for a
        // change and set is-round to false, even when a fight had just set it to true.
        World.AddComponents(entities, new PrevShowBattleItems(false), sorted: true);
        // The change is now handled. A tag left in place would reset the toggle again on the next
        // pass and undo a choice made since.
        World.DropTagTable<PresentedRoundStateChanged>();
    }
}

/// <summary>Carries the overlay's show-battle-items toggle into the world and the scene's layout.</summary>
public sealed class ShowBattleItemsStateToEcsSystem : RoundLayoutSystem
{
    private Group _group = null!;

    public ShowBattleItemsStateToEcsSystem(IViewModel? overlayViewModel)
        : base(overlayViewModel)
    {
    }

    protected override void Initialize()
    {
        FindLayoutProperties("The toggle");
        _group = CreateGroup().RequireTag<BattleTag>().Require<PrevShowBattleItems>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var toggle = ShowBattleItemsToggle.Value;
        // Acts on a change, not on the value: with the toggle at true and false remembered, both
        // components and is-round become true, and the next pass finds the two equal and returns.
        // Writing on each pass would bring back the request that
        // BattleEquipmentViewActivationSystem removes during a fight.
        if (toggle == _group.GetComponent<PrevShowBattleItems>(0).Show)
        {
            return;
        }

        var entities = Arena.TakeCopy(_group.Entities);
        World.AddComponents(entities, new PrevShowBattleItems(toggle), sorted: true);
        World.AddComponents(entities, new ShowBattleItems(toggle), sorted: true);
        IsRoundLayout.Value = toggle;
    }
}

/// <summary>Shows or hides every battle view there is by the battle entity's request; a fight's request is used once.</summary>
public sealed class BattleEquipmentViewActivationSystem : PresentationSystem
{
    private Group _battle = null!;
    private Group _protagonist = null!;
    private Group _cells = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Require<ShowBattleItems>(true).Require<PresentedRoundState>(true).EnsureNotEmpty();
        _protagonist = CreateGroup().RequireTag<ProtagonistTag>().Require<Lattix.Network.ClientId>(true).EnsureNotEmpty();
        _cells = CreateGroup().RequireManaged<BattleBagCellViewReference>().Require<OwnerEntity>(true);
        _items = CreateGroup().RequireManaged<BattleEquipmentViewReference>().Require<OwnerEntity>(true);
    }

    protected override void Execute()
    {
        var show = _battle.GetComponent<ShowBattleItems>(0).Show;
        var state = _battle.GetComponent<PresentedRoundState>(0).State;
        var cells = _cells.GetManagedComponents<BattleBagCellViewReference>();
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i].TryGetView(out var view))
            {
                view.SetActive(show);
            }
        }

        var items = _items.GetManagedComponents<BattleEquipmentViewReference>();
        for (var i = 0; i < items.Length; i++)
        {
            if (items[i].TryGetView(out var view) && !view.IsDestroyed)
            {
                view.SetActive(show);
            }
        }

        // In packing the request stays on the entity, so each pass applies it again and views that
        // arrive later follow it too. In the other states it is removed after one use, and this
        // system leaves the views alone until a new request is written.
        if (state != RoundStates.Packing)
        {
            World.DropTable<ShowBattleItems>();
        }
    }
}

/// <summary>Places each battle item's view in its fighter's battle bag, once its view is there.</summary>
public sealed class BattleEquipmentViewPositionSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly Transform? _protagonistCenter = descriptor?.BattleProtogonistBagCenter;
    private readonly Transform? _opponentCenter = descriptor?.BattleOpponentBagCenter;
    private Group _items = null!;
    private Group _players = null!;

    protected override void Initialize()
    {
        // Excluding PresentedTag makes placing a one-time step: Execute tags an item once it is
        // placed, and while it is tagged a change of its position or rotation is not picked up
        // here.
        _items = CreateGroup().Require<BattleEquipment>(true).RequireManaged<BattleEquipmentViewReference>().Require<OwnerEntity>(true)
            .Require<EquipmentShape>(true).Require<BattleEquipmentRotate>(true).Require<BagPosition>(true).ExcludeTag<PresentedTag>()
            .EnsureNotEmpty();
        _players = CreateGroup().Require<Character>(true).EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var ownOrigin = ViewTables.GridOrigin(_protagonistCenter, Loop.SatchelCatalog);
        var otherOrigin = ViewTables.GridOrigin(_opponentCenter, Loop.SatchelCatalog);
        var players = _players.Entities;
        var protagonists = _players.HasTags<ProtagonistTag>();
        var entities = _items.Entities;
        var owners = _items.GetComponents<OwnerEntity>();
        var rotations = _items.GetComponents<BattleEquipmentRotate>();
        var positions = _items.GetComponents<BagPosition>();
        var views = _items.GetManagedComponents<BattleEquipmentViewReference>();
        var placed = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            placed[i] = false;
            var owner = players.IndexOf(owners[i].LocalEntity);
            // An item is tried again on the next pass while its view is missing or destroyed, or
            // its owner is not among the characters. The owner check also guards the index below
            // against IndexOf's -1.
            if (!views[i].TryGetView(out var view) || view.IsDestroyed || owner < 0)
            {
                continue;
            }

            var origin = protagonists[owner] ? ownOrigin : otherOrigin;
            view.Rotate(rotations[i].Value.Value);
            view.SetIsInSatchel(positions[i].X, positions[i].Y);
            // One bag cell is one world unit: with an origin at X 6.5, an item at X 2 goes to 8.5.
            view.MoveTo(new Vector3(origin.X + positions[i].X, origin.Y + positions[i].Y, origin.Z), instant: true);
            view.SetInteractivity(InteractivityLevel.SelectOnly);
            placed[i] = true;
        }

        World.AddTags<PresentedTag>(Arena.TakeCopy(entities), placed, sorted: true);
    }
}

/// <summary>Shows each battle item's cooldown and status during a round fight.</summary>
public sealed class BattleEquipmentViewStateSystem : PresentationSystem
{
    private Group _battle = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<BattleStarted>(true).Require<RoundBattleTimer>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _items = CreateGroup().Require<BattleEquipment>(true).Require<BattleEquipmentState>(true).RequireManaged<BattleEquipmentViewReference>()
            .RequireManaged<EquipmentViewModelReference>().Require<BagPosition>(true).Require<BattleEquipmentStatePrevious>(true)
            .EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var now = Loop.GetPresentationTime(true);
        var tick = Loop.TickDuration;
        var entities = _items.Entities;
        var states = _items.GetComponents<BattleEquipmentState>();
        var previous = _items.GetComponents<BattleEquipmentStatePrevious>();
        var views = _items.GetManagedComponents<BattleEquipmentViewReference>();
        var models = _items.GetManagedComponents<EquipmentViewModelReference>();
        for (var i = 0; i < entities.Length; i++)
        {
            var flags = states[i].Value;
            var reference = views[i];
            if (!reference.TryGetView(out var view) || view.IsDestroyed)
            {
                // An activation that comes before the view exists would be lost, so it is kept on
                // the view reference until the view arrives. The test is for equality: Activated
                // combined with another flag is not kept.
                if (flags == EquipmentStateFlags.Activated)
                {
                    reference.ActivateOnStart = true;
                }

                continue;
            }

            if (reference.ActivateOnStart)
            {
                reference.ActivateOnStart = false;
                flags |= EquipmentStateFlags.Activated;
            }

            view.UpdateEquipmentStatus(flags);
            // Without a cooldown the view gets the full share and the item skips the events below.
            // Its previous flags stay as they were, so a flag that rose meanwhile and is still set
            // counts as new once a cooldown is there.
            if (!World.TryGetComponent<Cooldown>(entities[i], out var cooldown))
            {
                view.UpdateCooldown(1);
                continue;
            }

            view.UpdateCooldown(Fraction(now, tick, cooldown));
            var before = previous[i].Value;
            var model = models[i];
            Raise(flags, before, EquipmentStateFlags.NoStamina, model.StaminaOutEvent);
            Raise(flags, before, EquipmentStateFlags.NoMana, model.ManaOutEvent);
            Raise(flags, before, EquipmentStateFlags.IsMiss, model.IsMissEvent);
            previous[i] = new BattleEquipmentStatePrevious(flags);
        }

        _items.UpdateComponents(previous);
    }

    /// <summary>The share of the cooldown that has passed, 0 to 1; a cooldown without length shows full.</summary>
    public static float Fraction(float now, float tickDuration, Cooldown cooldown)
    {
        // Written as a negated test so that NaN, which fails the comparison, lands here along with
        // zero and negative lengths.
        if (!(cooldown.Duration > 0))
        {
            return 1;
        }

        // With now at 12, ticks of 0.05 and a start at tick 200, the start lies at 10; a duration
        // of 4 then gives 2 / 4 = 0.5.
        var passed = (now - tickDuration * (ushort)cooldown.StartTick) / cooldown.Duration;
        // Math.Clamp lets NaN through, so it is caught first; a start that lies ahead of now
        // clamps to 0.
        return float.IsNaN(passed) ? 1 : Math.Clamp(passed, 0, 1);
    }

    /// <summary>
    /// Dispatches only when the flag is set now and was not before, so a flag held for ten passes
    /// raises one event. A null event is passed over.
    /// </summary>
    private static void Raise(EquipmentStateFlags now, EquipmentStateFlags before, EquipmentStateFlags flag, IEvent? @event)
    {
        if ((now & flag) != 0 && (before & flag) == 0)
        {
            @event?.Dispatch();
        }
    }
}

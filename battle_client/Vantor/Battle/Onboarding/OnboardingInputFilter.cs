/*
 * Controls what the player can do and buy during the tutorial: one system filters waiting bag
 * requests, one limits which items can be picked up, and one swaps rolled shop items for scripted
 * ones. The first two define their variables on the evaluator in their constructors; the script
 * sets them and Execute reads them on its next run. The filter answers the script through
 * input-filter/last-input. The shop system is steered instead by FakeShopTag and the FakeShop
 * buffer on the player entity, and it finishes by adding ShopReadyTag.
 */
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using ReactiveBindings.Scripting;
using ReactiveBindings.Scripting.Extensions;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Components;
using Vantor.Foundation.Satchel;

namespace Vantor.Battle.Onboarding;

/// <summary>The player's shop is filled from its <see cref="FakeShop"/> list instead of the random roll.</summary>
public struct FakeShopTag : ITagComponent;

/// <summary>One scripted shop item: its blueprint, rarity and grade level.</summary>
public struct FakeShop : IBufferItemData
{
    public EquipmentBlueprint Value;
    public Rarity Rarity;
    public int Level;
}

/// <summary>
/// Drops the bag requests the current tutorial step does not allow, once per frame, before the battle samples them.
/// A refused move sends its item back to its place. Ready goes the same way unless "input-filter/ready" allows it: a
/// press the tutorial has not asked for yet would otherwise wait out its pause and start the fight the moment it lifts.
/// </summary>
public sealed class OnboardingInputFilterSystem : PresentationSystem
{
    /// <summary>
    /// Indexed by the action's number in NameOf, which gives the right name as long as the enum's
    /// values run from 0 without gaps.
    /// </summary>
    private static readonly string[] ActionNames = Enum.GetNames<SatchelInputAction>();

    private readonly IVariable<bool> _active;
    private readonly IVariable<bool> _moveToBag;
    private readonly IVariable<bool> _moveToStorage;
    private readonly IVariable<bool> _reroll;
    private readonly IVariable<bool> _sell;
    private readonly IVariable<bool> _buyCell;
    private readonly IVariable<bool> _merge;
    private readonly IVariable<bool> _ready;
    private readonly IVariable<int> _rotate;
    private readonly IVariable<int> _posX;
    private readonly IVariable<int> _posY;
    private readonly IVariable<string> _lastInput;
    private Group _items = null!;
    /// <summary>
    /// Highest request version judged so far; it is kept between frames so that a request still
    /// waiting is not judged twice.
    /// </summary>
    private int _lastVersion;

    public OnboardingInputFilterSystem(Evaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        // With these defaults the filter is off. Once the script sets active, every request is
        // refused until its kind is allowed as well; -1 in rotate, pos-x and pos-y means no
        // restriction.
        _active = evaluator.DefineMutable("input-filter/active", false);
        _moveToBag = evaluator.DefineMutable("input-filter/move-to-bag", false);
        _moveToStorage = evaluator.DefineMutable("input-filter/move-to-storage", false);
        _reroll = evaluator.DefineMutable("input-filter/reroll", false);
        _sell = evaluator.DefineMutable("input-filter/sell", false);
        _buyCell = evaluator.DefineMutable("input-filter/buy-cell", false);
        _merge = evaluator.DefineMutable("input-filter/merge", false);
        _ready = evaluator.DefineMutable("input-filter/ready", false);
        _rotate = evaluator.DefineMutable("input-filter/rotate", -1);
        _posX = evaluator.DefineMutable("input-filter/pos-x", -1);
        _posY = evaluator.DefineMutable("input-filter/pos-y", -1);
        _lastInput = evaluator.DefineMutable("input-filter/last-input", string.Empty);
    }

    protected override void Initialize() => _items = CreateGroup().Require<Equipment>(true).Require<NetworkEntity>(true);

    protected override void Execute()
    {
        if (Loop.SatchelPlayerInput is not { } input)
        {
            return;
        }

        if (_active.Value && !_ready.Value && input.IsReadyPressed)
        {
            input.DropReady();
        }

        // Every waiting request is looked at, not just the newest: a refused one must never reach a sample.
        var newest = _lastVersion;
        for (var i = 0; i < input.ActionCount; i++)
        {
            // Taken by ref so that Filter's change lands in the input's own entry; a copy would
            // leave the refused request in place.
            ref var request = ref input.GetAction(i);
            // Compared with the version from the last run, not with newest, so the entries need
            // not stand in version order.
            if (request.Version <= _lastVersion)
            {
                continue;
            }

            newest = Math.Max(newest, request.Version);
            Filter(ref request);
        }

        _lastVersion = newest;
    }

    private void Filter(ref SatchelInput request)
    {
        if (!_active.Value || Allows(in request))
        {
            // The name is reported for allowed requests and also while the filter is off; a
            // refused one shows as the name of None. When several requests arrive in one frame,
            // the last one filtered is what the script sees.
            _lastInput.Value = NameOf(request.Action);
            return;
        }

        _lastInput.Value = NameOf(SatchelInputAction.None);
        if (request.Source != default)
        {
            SendBack(request.Source);
        }

        // The entry is blanked, not removed, so the count and the indexes used by the loop in
        // Execute still hold.
        request.Action = SatchelInputAction.None;
    }

    private bool Allows(in SatchelInput request) => request.Action switch
    {
        SatchelInputAction.MoveToStorage => _moveToStorage.Value,
        SatchelInputAction.Reroll => _reroll.Value,
        SatchelInputAction.Sell => _sell.Value,
        SatchelInputAction.Merge => _merge.Value,
        SatchelInputAction.MoveToBag => _moveToBag.Value && AtAllowedCell(request.BagPosition) && AllowsRotation(request.Rotation),
        SatchelInputAction.BuyCell => _buyCell.Value && AtAllowedCell(request.BagPosition),
        _ => false,
    };

    /// <summary>
    /// The axes are checked separately: pos-x 3 with pos-y -1 allows the whole of column 3.
    /// </summary>
    private bool AtAllowedCell(BagPosition position) =>
        (_posX.Value == -1 || _posX.Value == position.X) && (_posY.Value == -1 || _posY.Value == position.Y);

    /// <summary>
    /// The variable is a bit mask with one bit per rotation: 5 is binary 101 and allows rotations 0
    /// and 2. The test against 32 is needed because C# takes an int shift count modulo 32, so
    /// rotation 32 would otherwise pass as rotation 0.
    /// </summary>
    private bool AllowsRotation(byte rotation) => _rotate.Value == -1 || (rotation < 32 && (_rotate.Value & (1 << rotation)) != 0);

    /// <summary>A later update tick makes the presentation bring the item's view back in step with the world.</summary>
    private void SendBack(NetworkEntity source)
    {
        var ids = _items.GetComponents<NetworkEntity>();
        for (var i = 0; i < ids.Length; i++)
        {
            if (ids[i].Equals(source))
            {
                // Presentation time divided by the tick length gives the tick: 10 at a length of
                // 0.25 is 40. Math.Max keeps a zero length from being the divisor, and the casts
                // keep the low 16 bits, so tick 70000 is stored as 4464.
                var tick = (ushort)(uint)(Loop.GetPresentationTime(false) / Math.Max(Loop.TickDuration, float.Epsilon));
                World.AddComponent(_items.Entities[i], new LastUpdatedTick(tick));
                return;
            }
        }
    }

    /// <summary>
    /// The cast to uint sends negative values past the end too, so an action outside the table is
    /// turned into text by ToString instead of failing on the index.
    /// </summary>
    private static string NameOf(SatchelInputAction action) => (uint)action < (uint)ActionNames.Length ? ActionNames[(int)action] : action.ToString();
}

/// <summary>"equipment/interactable-id": while it names an equipment blueprint, only items of that blueprint can be picked up.</summary>
public sealed class OnboardingEquipmentIsInteractable : PresentationSystem
{
    public const string Name = "equipment/interactable-id";

    private readonly IVariable<string> _id;
    private Group _items = null!;
    private string? _rememberedId;
    private EquipmentBlueprint? _blueprint;

    public OnboardingEquipmentIsInteractable(Evaluator evaluator)
    {
        ArgumentNullException.ThrowIfNull(evaluator);
        _id = evaluator.DefineMutable(Name, string.Empty);
    }

    protected override void Initialize() =>
        _items = CreateGroup().Require<Equipment>(true).RequireManaged<EquipmentViewReference>().ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var id = _id.Value ?? string.Empty;
        if (!string.Equals(id, _rememberedId, StringComparison.Ordinal))
        {
            _rememberedId = id;
            // Looked up when the id changes, not on each run. An id the catalog does not know
            // gives null, which lifts the restriction, so a misspelt id locks no item.
            _blueprint = Loop.SatchelCatalog.TryGetBlueprint(id, out EquipmentBlueprint found) ? found : null;
        }

        var items = _items.GetComponents<Equipment>();
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        for (var i = 0; i < items.Length; i++)
        {
            if (views[i].TryGetView(out var view))
            {
                var allowed = _blueprint is not { } only || items[i].Blueprint == only;
                view.SetInteractivity(allowed ? InteractivityLevel.DragAndSelect : InteractivityLevel.None);
            }
        }
    }
}

/// <summary>
/// Right after the regular fill rolled a player's shop, replaces its first items by the player's scripted list;
/// slots past the list keep what was rolled.
/// </summary>
public sealed class OnboardingFakeShopFillSystem : BattleSystem
{
    private Group _players = null!;
    private Group _shopItems = null!;
    private int _slotCount;

    protected override void Initialize()
    {
        _players = CreateGroup().RequireTag<ShopUpdatedTag>().RequireTag<FakeShopTag>().RequireBuffer<FakeShop>(true).EnsureNotEmpty();
        _shopItems = CreateGroup().Require<ShopSlot>(true).Require<Equipment>(true).Require<OwnerEntity>(true);
        _slotCount = Math.Max(0, LoopParameters.SatchelCatalog.GlobalValues.GetValue("shop/equipment-count", 0));
    }

    protected override void Execute()
    {
        // Copied because the loop creates and destroys entities, and because the same players are
        // tagged at the end.
        var players = Arena.TakeCopy(_players.Entities);
        var tick = LoopParameters.GameTime.Tick;
        for (var p = 0; p < players.Length; p++)
        {
            var fake = World.GetBuffer<FakeShop>(players[p]);
            // The shorter of shop and list decides: 5 slots and 3 scripted items replace slots 0
            // to 2. With 0 the rolled shop stays, yet the player still gets ShopReadyTag below.
            var count = Math.Min(_slotCount, fake.IsValid ? fake.Length : 0);
            if (count == 0)
            {
                continue;
            }

            // Old items go before new ones are made; the other way round, the refreshed group
            // could hold the new ones as well and pick them for destruction.
            DestroyShopItems(players[p], count);
            var entries = Arena.TakeCopy(new Slice<FakeShop>(fake.Items, 0, count));
            var entities = CreateEntities(count, "FakeShopItem");
            var kinds = Arena.Take<Equipment>(count);
            var grades = Arena.Take<Grade>(count);
            var slots = Arena.Take<ShopSlot>(count);
            for (var j = 0; j < count; j++)
            {
                kinds[j] = new Equipment(entries[j].Value);
                grades[j] = new Grade(1, entries[j].Level);
                slots[j] = new ShopSlot(j);
            }

            World.AddComponents(entities, kinds, sorted: true);
            World.AddComponents(entities, grades, sorted: true);
            World.AddComponents(entities, slots, sorted: true);
            World.AddComponents(entities, new OwnerEntity(players[p]), sorted: true);
            World.AddTags<LocalEntityTag>(entities, sorted: true);
            World.AddComponents(entities, Vantor.Foundation.Prediction.Request(players[p], PredictionPriority.Equipment), sorted: true);
            World.AddComponents(entities, new LastUpdatedTick(tick), sorted: true);
        }

        World.AddTags<ShopReadyTag>(players, sorted: true);
    }

    /// <summary>The player's own first <paramref name="count"/> shop items in entity order; another player's stay.</summary>
    private void DestroyShopItems(Entity player, int count)
    {
        // Refreshed for each player, since items of the player before were destroyed and created
        // within the same run.
        _shopItems.UpdateIndex();
        var items = _shopItems.Entities;
        var owners = _shopItems.GetComponents<OwnerEntity>();
        var doomed = Arena.Take<Entity>(Math.Max(count, 1));
        var n = 0;
        for (var i = 0; i < items.Length && n < count; i++)
        {
            // ShopSlot is not compared, so replacing slots 0 to count - 1 counts on the roll
            // having created its items in slot order.
            if (owners[i].LocalEntity == player)
            {
                doomed[n++] = items[i];
            }
        }

        if (n > 0)
        {
            World.DestroyEntities(new Slice<Entity>(doomed, 0, n));
        }
    }
}

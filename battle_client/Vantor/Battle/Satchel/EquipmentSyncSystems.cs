using System.Numerics;
using Lattix;
using Lattix.Network;
using NativeMemory.Collections;
using NativeMemory.Extensions;
using Playhost;
using Vantor.Battle.Views;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;
using Vector2 = System.Numerics.Vector2;
using Vector3 = Playhost.Vector3;

namespace Vantor.Battle.Satchel;

/// <summary>Marks, for one pass, the items whose world state differs from what their views last showed.</summary>
public sealed class PresentationNeedUpdateSystem : PresentationSystem
{
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().Require<PresentationLastUpdatedTick>(true).Require<LastUpdatedTick>(true).ExcludeTag<LoadingTag>();

    protected override void Execute()
    {
        World.DropTagTable<PresentationStateUpdatedTag>();
        var entities = _group.Entities;
        if (entities.Length == 0)
        {
            return;
        }

        var stamps = _group.GetComponents<LastUpdatedTick>();
        var presented = _group.GetComponents<PresentationLastUpdatedTick>();
        var updated = Arena.Take<bool>(entities.Length);
        for (var i = 0; i < entities.Length; i++)
        {
            // Any difference counts: a stamp past the 16-bit wrap is as new as any other.
            updated[i] = (ushort)stamps[i].Tick != (ushort)presented[i].Tick;
            presented[i] = new PresentationLastUpdatedTick(stamps[i].Tick);
        }

        _group.UpdateComponents(presented);
        World.AddTags<PresentationStateUpdatedTag>(Arena.TakeCopy(entities), updated, sorted: true);
    }
}

/// <summary>Marks the items of kind T as being in the packing stage while a round is packed.</summary>
public sealed class EquipmentPackTaggingSystem<T> : PresentationSystem
    where T : unmanaged, IComponentData
{
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().Require<T>(true).Require<EquipmentScreenPosition>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var battle = Loop.BattleEntity;
        if (World.EntityManager.IsAlive(battle) && World.HasComponent<RoundPackingTimer>(battle))
        {
            _group.AddTags<EquipmentInPackingStage>();
        }
        else
        {
            _group.RemoveTags<EquipmentInPackingStage>();
        }
    }
}

/// <summary>Gives every loaded item the screen point of its view's centre and its view's rotation.</summary>
public sealed class CalculateEquipmentScreenPositionSystem<T>(BattleSceneDescriptor descriptor) : PresentationSystem
    where T : class, IEquipmentViewReference, IManagedComponentData
{
    private readonly Camera? _camera = descriptor?.SceneCamera;
    private Group _group = null!;

    protected override void Initialize() =>
        _group = CreateGroup().RequireManaged<T>().Require<EquipmentScreenPosition>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var views = _group.GetManagedComponents<T>();
        var positions = _group.GetComponents<EquipmentScreenPosition>();
        for (var i = 0; i < positions.Length; i++)
        {
            if (!views[i].TryGetView(out var view) || view.IsDestroyed)
            {
                continue;
            }

            var center = view.GetCenterPosition();
            var screen = _camera is { IsDestroyed: false } camera ? camera.WorldToScreenPoint(center) : center;
            positions[i] = new EquipmentScreenPosition { Position = new Vector2(screen.X, screen.Y), Rotation = view.Rotation };
        }

        _group.UpdateComponents(positions);
    }
}

/// <summary>
/// Writes the world's state of the protagonist's changed items over their views while a round is packed: rotation,
/// first placement, bag cell, shop slot; whatever input was pending on such a view is dropped. A bagged or merged
/// item whose pass saw the protagonist's stamina usage change shows the new usage at the end of the frame. An item
/// never shown while packing is shown at the first packing pass, changed or not: one whose view loaded outside
/// packing saw its only mark go by.
/// </summary>
public sealed class EquipmentEcsStateToViewSystem(BattleSceneDescriptor descriptor) : PresentationSystem
{
    private readonly Transform? _bagRoot = descriptor?.ProtagonistBagRoot;
    private Group _battle = null!;
    private Group _items = null!;
    private Group _players = null!;
    private float _lastUsedStamina;

    protected override void Initialize()
    {
        _battle = CreateGroup().Require<RoundPackingTimer>(true).Exclude<BattleFinished>().EnsureNotEmpty();
        _items = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<Equipment>(true).RequireManaged<EquipmentViewReference>()
            .RequireManaged<EquipmentViewModelReference>().Require<NetworkEntity>(true)
            .Require<EquipmentRotate>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();
        _players = CreateGroup().Require<InBagEquipmentStats>(true);
    }

    protected override void Execute()
    {
        var origin = ViewTables.GridOrigin(_bagRoot, Loop.SatchelCatalog);
        var entities = _items.Entities;
        var rotations = _items.GetComponents<EquipmentRotate>();
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        var models = _items.GetManagedComponents<EquipmentViewModelReference>();
        var updated = _items.HasTags<PresentationStateUpdatedTag>();
        var placed = _items.HasTags<PresentationPlacedTag>();
        var players = _players.Entities;
        var shown = Arena.Take<Entity>(entities.Length);
        var count = 0;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!views[i].TryGetView(out var view) || view.IsDestroyed || !(updated[i] || !placed[i]))
            {
                continue;
            }

            shown[count++] = entities[i];

            var entity = entities[i];
            var rotation = rotations[i].Value;
            if (view.Rotation != rotation)
            {
                view.Rotate(rotation);
            }

            var hasBag = World.TryGetComponent<BagPosition>(entity, out var bag);
            if (view.TargetPosition.Y < 0)
            {
                // A new view waits parked below the scene until its first placement.
                if (hasBag)
                {
                    view.MoveTo(new Vector3(origin.X + bag.X, origin.Y + bag.Y, origin.Z), instant: true);
                }
                else if (World.TryGetComponent<PresentationWorldPosition>(entity, out var merged))
                {
                    var p = merged.WorldPosition.Value;
                    view.MoveTo(new Vector3(p.X, p.Y, 0), instant: true);
                }
                else
                {
                    view.MoveTo(new Vector3(-view.CurrentSize.X * 0.5f, 4, 0), instant: true);
                }
            }

            // The stored usage moves on at the first item that sees it change, so one pass shows a change once.
            var staminaChanged = false;
            if (players.Length == 1)
            {
                var usage = World.GetComponentOrDefault<StaminaVisualUsageStats>(players[0]).Usage;
                staminaChanged = !ApproximatelyEqual(usage, _lastUsedStamina);
                _lastUsedStamina = usage;
            }

            var model = models[i];
            if (hasBag)
            {
                // The flags alone do not say where the view rests: a pass that moved it to the shop after its cell was
                // flagged leaves them on the cell, and an item must not rest off the bag it is in.
                var cell = new Vector3(origin.X + bag.X, origin.Y + bag.Y, origin.Z);
                if (!view.IsInSatchel || view.BagPosition != (bag.X, bag.Y) || (!view.IsSelected && view.TargetPosition != cell))
                {
                    view.MoveTo(cell, instant: true);
                }

                view.SetIsInSatchel(bag.X, bag.Y);
                ShowStaminaUsage(model, staminaChanged, _lastUsedStamina);
            }
            else
            {
                view.SetIsInSatchel(-1, -1);
            }

            if (World.TryGetComponent<ShopSlot>(entity, out var slot))
            {
                view.MoveTo(view.GetShopPosition(), instant: !view.HasShopSlot);
                view.SetIsInShop(slot.Slot);
            }
            else
            {
                view.SetIsInShop(-1);
            }

            view.ResetInputData();
            if (World.HasTag<NotificationEquipmentIsMergeResultTag>(entity))
            {
                view.OnMerge();
                ShowStaminaUsage(model, staminaChanged, _lastUsedStamina);
            }
        }

        if (count > 0)
        {
            var done = new Slice<Entity>(shown, 0, count);
            World.RemoveComponents<PresentationWorldPosition>(done);
            World.RemoveTagComponents<NotificationEquipmentIsMergeResultTag>(done);
            World.AddTags<PresentationPlacedTag>(done, sorted: true);
        }
    }

    private static bool ApproximatelyEqual(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);

    /// <summary>Waits for the end of the frame, so the item's own bindings have taken this pass's state first.</summary>
    private static void ShowStaminaUsage(EquipmentViewModelReference model, bool changed, float usage)
    {
        if (changed)
        {
            TQ.Common.Playhost.CoroutineManager.Instance.StartCoroutineRequest(ShowAtEndOfFrame(model, usage));
        }
    }

    private static System.Collections.IEnumerator ShowAtEndOfFrame(EquipmentViewModelReference model, float usage)
    {
        yield return new WaitForEndOfFrame();
        if (model.ViewModel is null || model.StaminaChangeUsage is null)
        {
            yield break;
        }

        model.StaminaChangeUsage.Value = usage;
        model.StaminaChangedEvent.Dispatch();
    }
}

/// <summary>Shows or hides each packing item and turns a drop left on its view into one bag action.</summary>
public sealed class EquipmentViewStateToEcsSystem : PresentationSystem
{
    private Group _items = null!;

    protected override void Initialize() =>
        _items = CreateGroup().Require<Equipment>(true).RequireTag<ProtagonistEquipmentTag>().RequireManaged<EquipmentViewReference>()
            .Require<NetworkEntity>(true).ExcludeTag<LoadingTag>().EnsureNotEmpty();

    protected override void Execute()
    {
        var battle = Loop.BattleEntity;
        var battleShown = World.TryGetComponent<ShowBattleItems>(battle, out var show) && show.Show;
        var entities = _items.Entities;
        var ids = _items.GetComponents<NetworkEntity>();
        var packing = _items.HasTags<EquipmentInPackingStage>();
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        var input = Loop.SatchelPlayerInput;
        for (var i = 0; i < entities.Length; i++)
        {
            if (!views[i].TryGetView(out var view) || view.IsDestroyed)
            {
                continue;
            }

            if (battleShown || !packing[i] || World.HasComponent<DestroyedEntity>(entities[i]))
            {
                view.SetActive(false);
                continue;
            }

            view.SetActive(true);
            if (!view.HasInput)
            {
                continue;
            }

            var p = view.Transform.Position;
            if (view.InputIsInSaleBounds)
            {
                input?.EquipmentSell(ids[i]);
            }
            else if (view.InputMergeTarget.IsValid)
            {
                input?.EquipmentMerge(ids[i], view.InputMergeTarget, new QuantizedVector2(Quantize(p.X), Quantize(p.Y)));
            }
            else if (view.InputIsInStorageBounds)
            {
                var (inBag, x, y) = view.InputData;
                input?.EquipmentMoveTo(ids[i], inBag, new BagPosition(x, y), (byte)view.Rotation, new Vector2(p.X, p.Y));
            }

            view.ResetInput();
        }
    }

    // Steps of 0.01 cut toward zero; a value that is not a finite number gives 0.
    private static int Quantize(float value)
    {
        var steps = MathF.Truncate(value / 0.01f);
        return float.IsFinite(steps) ? (int)Math.Clamp(steps, int.MinValue, int.MaxValue) : 0;
    }
}

/// <summary>Shows which shop items a locked shop keeps.</summary>
public sealed class EquipmentFrozenStateUpdateSystem : PresentationSystem
{
    private Group _protagonists = null!;
    private Group _items = null!;

    protected override void Initialize()
    {
        _protagonists = CreateGroup().RequireTag<ProtagonistTag>().Require<ShopLockState>(true).EnsureNotEmpty();
        _items = CreateGroup().RequireTag<ProtagonistEquipmentTag>().Require<Equipment>(true).RequireManaged<EquipmentViewReference>()
            .RequireManaged<EquipmentViewModelReference>().ExcludeTag<LoadingTag>().EnsureNotEmpty();
    }

    protected override void Execute()
    {
        var locked = _protagonists.GetComponent<ShopLockState>(0).Lock;
        var entities = _items.Entities;
        var views = _items.GetManagedComponents<EquipmentViewReference>();
        var models = _items.GetManagedComponents<EquipmentViewModelReference>();
        for (var i = 0; i < entities.Length; i++)
        {
            if (!views[i].TryGetView(out var view) || view.IsDestroyed)
            {
                continue;
            }

            var frozen = locked && World.HasComponent<ShopSlot>(entities[i]);
            view.VisualView?.UpdateFrozenInShopState(frozen);
            models[i].EquipmentIsFrozenInShop.Value = frozen;
        }
    }
}

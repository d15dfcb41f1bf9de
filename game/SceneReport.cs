using System.Globalization;
using Deduz;
using Lattix;
using Lattix.Network;
using Playhost;
using Vantor.Battle;
using Vantor.Battle.Content.Overlay;
using Vantor.Battle.Utility;
using Vantor.Battle.Views;
using Vantor.Context;
using Vantor.Foundation;
using Vantor.Foundation.Satchel;

namespace Vantor.Game;

/// <summary>
/// With "--report" only: a line whenever what a window test clicks, drags or checks changes. Places are window pixels
/// with the origin at the top left, rectangles as "left,top,width,height", all taken from the scene as it is laid out:
/// the named buttons, the bag grid with the drag offsets, the sell box, the shop slots, the protagonist's cells and
/// items with a point that hits each, the held item with the cell a release would give it, the gold, the ready flag,
/// both players' health and the battle's phase. Each line is keyed; it is written again only when
/// its text changes, and an item or button that goes away is written once as "gone".
/// </summary>
public sealed class SceneReport : Behaviour
{
    /// <summary>The buttons a test may press, found by the names the overlay and the lobby give them.</summary>
    public static readonly string[] ButtonNames = ["battle", "ready", "reroll", "lock", "surrender", "show-battle-items", "leave"];

    /// <summary>The overlay's full-window screens, written as "shown NAME" while they stand.</summary>
    public static readonly string[] ScreenNames = [SatchelOverlayView.VersusName, SatchelOverlayView.ResultName];

    private readonly Dictionary<string, string> _written = new(StringComparer.Ordinal);
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly Dictionary<Entity, EquipmentView> _views = [];
    private readonly List<BoxCollider2D> _colliders = [];
    private Action<string> _write = static _ => { };

    public void Configure(Action<string> write) => _write = write ?? throw new ArgumentNullException(nameof(write));

    protected override void Awake() => Scene.DontDestroyOnLoad(SceneObject);

    protected override void LateUpdate()
    {
        _seen.Clear();
        _views.Clear();
        Emit("screen", "screen " + Screen.Width.ToString(CultureInfo.InvariantCulture) + "x" + Screen.Height.ToString(CultureInfo.InvariantCulture));
        var objects = Scene.Objects;
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            if (o.Transform is RectTransform rect && Array.IndexOf(ButtonNames, o.Name) >= 0 && o.GetComponent<IPointerClickHandler>() is not null
                && !_seen.Contains("button " + o.Name))
            {
                Emit("button " + o.Name, "button " + o.Name + " " + Box(rect.ScreenRect));
            }
            else if (o.Transform is RectTransform && Array.IndexOf(ScreenNames, o.Name) >= 0 && o.GetComponentInParent<SatchelOverlayView>() is not null)
            {
                Emit("shown " + o.Name, "shown " + o.Name);
            }
            else if (o.GetComponent<EquipmentViewBehaviour>() is { } item && item.View.IsInitialized)
            {
                _views[item.View.Entity] = item.View;
            }
        }

        if (RootContext.Kernel.TryResolveProperty<BattleSceneDescriptor>(out var descriptor) && descriptor?.SceneCamera is { IsDestroyed: false } camera
            && Scene.FindFirstObjectOfType<LocalBattleBootstrap>()?.Presentation is { } presentation)
        {
            ReportBoard(descriptor, camera);
            ReportWorld(presentation.Loop, camera);
        }

        Forget();
    }

    private void ReportBoard(BattleSceneDescriptor descriptor, Camera camera)
    {
        if (descriptor.DragAndDrop is { } dnd)
        {
            var (w, h) = dnd.BagSize;
            var origin = dnd.InventoryOffset;
            var grid = WorldBox(camera, origin.X, origin.Y, w, h);
            Emit("grid", "grid " + grid + " cells " + Number(w) + "x" + Number(h) + " pivot " + Pair(dnd.PivotOffset) + " delta " + Pair(dnd.DeltaOffset));
        }

        if (descriptor.ShopSellBox is { } sell)
        {
            var scale = sell.LocalScale;
            Emit("sell", "sell " + WorldBox(camera, sell.Position.X - (scale.X / 2), sell.Position.Y - (scale.Y / 2), scale.X, scale.Y));
        }

        for (var i = 0; i < descriptor.ShopSlots.Length; i++)
        {
            if (descriptor.ShopSlots[i]?.SceneObject.GetComponentInChildren<SpriteRenderer>() is { } plate)
            {
                var r = plate.WorldRect;
                Emit("slot " + Number(i), "slot " + Number(i) + " " + WorldBox(camera, r.X, r.Y, r.Width, r.Height));
            }
        }
    }

    private void ReportWorld(PresentationLoop loop, Camera camera)
    {
        var world = loop.World;
        var battle = loop.BattleEntity;
        if (!world.EntityManager.IsAlive(battle))
        {
            return;
        }

        var round = world.TryGetComponent<CurrentRound>(battle, out var current) ? Number(current.Value) : "0";
        Emit("phase", world.HasComponent<BattleFinished>(battle) ? "phase finished"
            : world.HasComponent<RoundPackingTimer>(battle) ? "phase packing round " + round
            : world.HasComponent<RoundBattleTimer>(battle) ? "phase fight round " + round
            : "phase waiting round " + round);

        var own = "?";
        var other = "?";
        foreach (var player in world.GetTableKeys<PlayerGold>().ToArray())
        {
            var health = world.TryGetComponent<Health>(player, out var h) ? Number((int)MathF.Ceiling(h.Value)) : "?";
            if (!world.HasTag<ProtagonistTag>(player))
            {
                other = health;
                continue;
            }

            own = health;
            Emit("gold", "gold " + Number(world.GetComponentOrDefault<PlayerGold>(player).Value));
            Emit("ready", world.TryGetComponent<ReadyForFight>(player, out var ready) && ready.Ready ? "ready yes" : "ready no");
        }

        Emit("health", "health " + own + " " + other);

        foreach (var cell in world.GetTableKeys<BagCellPosition>().ToArray())
        {
            if (!world.HasTag<ProtagonistBagCellTag>(cell) || !world.TryGetComponent<BagCellPosition>(cell, out var at))
            {
                continue;
            }

            var state = world.GetComponentOrDefault<BagCellState>(cell).State;
            var taken = world.GetComponentOrDefault<BagCellEntity>(cell).Entity.IsValid;
            var key = "cell " + Number(at.X) + "," + Number(at.Y);
            Emit(key, key + " " + ((state & CellState.Unlocked) != 0 ? "unlocked" : (state & CellState.Accessible) != 0 ? "accessible" : "locked")
                + (taken ? " taken" : " free"));
        }

        foreach (var item in world.GetTableKeys<Equipment>().ToArray())
        {
            if (!world.HasTag<ProtagonistEquipmentTag>(item) || world.HasComponent<DestroyedEntity>(item)
                || !world.TryGetComponent<NetworkEntity>(item, out var id) || !world.TryGetComponent<Equipment>(item, out var kind))
            {
                continue;
            }

            var place = world.TryGetComponent<ShopSlot>(item, out var slot)
                ? "shop " + Number(slot.Slot) + " price " + Number(world.GetComponentOrDefault<EquipmentBuyPrice>(item).Value)
                : world.TryGetComponent<BagPosition>(item, out var bag) ? "bag " + Number(bag.X) + "," + Number(bag.Y)
                : "storage";
            var key = "item " + Number(id.Id);
            var line = key + " " + loop.SatchelCatalog.GetEquipment(kind.Blueprint).Id + " " + place;
            // A held or gliding item has no point worth pressing; it is written again once it rests.
            if (_views.TryGetValue(item, out var view) && view.IsActive && !view.IsSelected && HitPoint(view, camera) is { } p)
            {
                var (w, h) = view.CurrentSize;
                line += " at " + p + " size " + Number(w) + "x" + Number(h);
            }

            Emit(key, line);
            if (view is { IsSelected: true })
            {
                // Where a release would put it: the cell under the footprint's corner and the zones its centre is in.
                var (cx, cy) = view.DraggingCell;
                Emit("held", "held " + Number(id.Id) + " cell " + Number(cx) + "," + Number(cy) + " size " + Number(view.CurrentSize.X) + "x"
                    + Number(view.CurrentSize.Y) + (view.InputIsInStorageBounds ? " storage" : string.Empty) + (view.InputIsInSaleBounds ? " sale" : string.Empty));
            }
        }
    }

    // The centre of the item's first cell: a point on the item whatever its shape.
    private string? HitPoint(EquipmentView view, Camera camera)
    {
        var d = view.TargetPosition - view.Transform.Position;
        if ((d.X * d.X) + (d.Y * d.Y) > 0.0001f || MathF.Abs(view.Scale - view.ScaleTarget) > 0.001f)
        {
            return null;
        }

        _colliders.Clear();
        view.Transform.SceneObject.GetComponentsInChildren(false, _colliders);
        if (_colliders.Count == 0)
        {
            return null;
        }

        var c = _colliders[0];
        var world = c.SceneObject.Transform.TransformPoint(new Vector3(c.Offset.X, c.Offset.Y, 0));
        var s = camera.WorldToScreenPoint(world);
        return Number((int)MathF.Round(s.X)) + "," + Number((int)MathF.Round(Screen.Height - 1 - s.Y));
    }

    private void Emit(string key, string line)
    {
        _seen.Add(key);
        if (!_written.TryGetValue(key, out var before) || before != line)
        {
            _written[key] = line;
            _write(line);
        }
    }

    // Items, buttons and screens that went away are written once; the rest keep their last line.
    private void Forget()
    {
        List<string>? gone = null;
        foreach (var key in _written.Keys)
        {
            if (!_seen.Contains(key) && (key == "held" || key.StartsWith("item ", StringComparison.Ordinal) || key.StartsWith("button ", StringComparison.Ordinal)
                || key.StartsWith("shown ", StringComparison.Ordinal)))
            {
                (gone ??= []).Add(key);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var key in gone)
        {
            _written.Remove(key);
            _write(key + " gone");
        }
    }

    private static string WorldBox(Camera camera, float x, float y, float w, float h)
    {
        var a = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        var b = camera.WorldToScreenPoint(new Vector3(x + w, y + h, 0));
        return Box(new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y));
    }

    // Screen rectangles have their origin at the bottom left; the window's pixels at the top left.
    private static string Box(Rect r)
    {
        var left = (int)MathF.Round(r.X);
        var top = (int)MathF.Round(Screen.Height - r.YMax);
        return Number(left) + "," + Number(top) + "," + Number((int)MathF.Round(r.Width)) + "," + Number((int)MathF.Round(r.Height));
    }

    private static string Pair((float X, float Y) p) =>
        p.X.ToString("0.###", CultureInfo.InvariantCulture) + "," + p.Y.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}

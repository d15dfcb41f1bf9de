using System.Globalization;
using Deduz;
using Lattix;
using Lattix.Network;
using Playhost;
using Vantor.Presentation.Components;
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
/// both players' health, the battle's phase, the tutorial's hints (its mentor's panel and its tooltips) with their texts, the HUD's stat
/// panels and the round counter's text as drawn, a popup's timer with its text and what the text field that has the focus holds. Each line is keyed; it is written again only when
/// its text changes, and an item or button that goes away is written once as "gone". Once a frame that changed a line
/// stands whole on the window, "drawn" follows: a screenshot or a click from then on meets what the lines tell. A click
/// a handler took is written as "clicked NAME" in the frame it changed. A line is laid out in a buffer
/// kept from frame to frame and becomes a string only when it changed, so an unchanged scene costs no allocation.
/// </summary>
public sealed class SceneReport : Behaviour
{
    /// <summary>The buttons a test may press, found by the names the overlay, the lobby, the meta notices and the popups give them.</summary>
    public static readonly string[] ButtonNames = ["battle", "ready", "reroll", "lock", "surrender", "show-battle-items", "leave", AcceptName, "quit",
        "catcher", "done", "ok", "leaderboards", "button/reload", "back", "home", "previous", "next", "refresh", "collect", "tab/Overview",
        "tab/Leaderboard", "tab/Milestones", "tab/Tasks",
        "settings", "sound/on", "music/on", "haptic/on",
        "characters", "equipment", "tab/character", "tab/equipment", "confirm-avatar", "avatar/0", "avatar/1", "popup/close",
        "friends", "profile", "game-mode", "tab/Friends", "tab/Requests", "add-friend", "copy", "copy-id", "rename", "change-avatar", "accept-request",
        "trophy-road", "see-all", "my-place", "close", "cancel",
        "shop", "tab/Offer", "tab/LuckyWheel", "tab/Chest", "tab/DailyDeal", "tab/Currency", "popup/buy",
        "season", "quests", "tab/Rewards", "tab/Quests", "tab/Daily", "tab/Weekly", "tab/Event", "card", "buy-level", "to-last", "rules",
        "change-nickname", "survey", "chat",
        "chances", "reward 0", "battle-pass/buy-pass", "popup/collect",
        "squad", "avatar", "game-mode-widget", "to-squad", "confirm", "popup/confirm", "popup/add", "popup/accept", "delete-friend",
        "settings/licenses", "delete-request/show", "delete-request", "delete-request/button", "leave-squad"];

    /// <summary>Labels whose texts are written as "label NAME TEXT" while they stand.</summary>
    public static readonly string[] LabelNames = ["counter", "public-id", "friends/badge", "squad-entry", "game-mode-widget", "season-widget", "season/badge", "quests/badge", "floating",
        Vantor.Screens.Content.LeaderboardDetailsView.HeaderName];

    /// <summary>The HUD's panels whose boxes are written as "box NAME L,T,W,H" while they stand, NAME in <see cref="BoxLines"/>.</summary>
    public static readonly string[] BoxNames = ["player stats", "bag stats"];

    /// <summary>The names the lines of <see cref="BoxNames"/> carry: one word each.</summary>
    public static readonly string[] BoxLines = ["player-stats", "bag-stats"];

    /// <summary>The HUD's labels whose texts' drawn boxes are written as "text NAME L,T,W,H TEXT" while they stand.</summary>
    public static readonly string[] TextNames = ["round"];

    /// <summary>The agreement dialog's positive button, reported under this name.</summary>
    public const string AcceptName = "accept";

    private const string DialogPositiveButton = "Positive button";

    /// <summary>The overlay's full-window screens, written as "shown NAME" while they stand.</summary>
    public static readonly string[] ScreenNames = [SatchelOverlayView.VersusName, SatchelOverlayView.ResultName];

    private readonly Dictionary<Key, string> _written = [];
    private readonly HashSet<Key> _seen = [];
    private readonly Dictionary<Entity, EquipmentView> _views = [];
    private readonly List<BoxCollider2D> _colliders = [];
    private readonly List<Key> _gone = [];
    private readonly RectTransform?[] _buttons = new RectTransform?[ButtonNames.Length];
    private readonly int[] _buttonOrders = new int[ButtonNames.Length];
    private readonly Line _line = new();
    private readonly TextMeasure _measure = new();
    private Vantor.Definitions.ScreenId? _lobbyScreen;
    private string _lobbyScreenName = string.Empty;
    private Action<string> _write = static _ => { };

    // The count of frames on screen when a line last changed; none once "drawn" followed it.
    private long? _changedAt;
    private long _onScreen;
    private long _clicks;

    private enum Kind
    {
        Screen,
        Button,
        Shown,
        Grid,
        Sell,
        Slot,
        Phase,
        Gold,
        Ready,
        OpponentReady,
        Health,
        Cell,
        Item,
        Held,
        Rows,
        Tutorial,
        Meta,
        LobbyScreen,
        Row,
        RowTold,
        Reveal,
        Label,
        Timer,
        Focus,
        Hint,
        Box,
        Text,
    }

    private static int ButtonIndex(SceneObject o) =>
        o.GetComponent<IPointerClickHandler>() is not null ? Array.IndexOf(ButtonNames, ButtonName(o)) : -1;

    // Of two buttons of one name (a popup over another), the one a click reaches: the one on the higher canvas.
    private void ChooseButtons(IReadOnlyList<SceneObject> objects)
    {
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            int index;
            if (!o.IsDestroyed && o.ActiveInHierarchy && o.Transform is RectTransform rect && (index = ButtonIndex(o)) >= 0)
            {
                var order = DrawOrder(o);
                if (_buttons[index] is null || order > _buttonOrders[index])
                {
                    _buttons[index] = rect;
                    _buttonOrders[index] = order;
                }
            }
        }
    }

    // The sorting order of the canvas pass the object draws and takes hits in.
    private static int DrawOrder(SceneObject o)
    {
        var canvas = o.GetComponentInParent<Canvas>();
        while (canvas is { IsSortingRoot: false } && canvas.SceneObject.Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is { } outer)
        {
            canvas = outer;
        }

        return canvas?.SortingOrder ?? int.MinValue;
    }

    private static string ButtonName(SceneObject o) =>
        o.Name == DialogPositiveButton && o.GetComponentInParent<ModalDialog>() is not null ? AcceptName : o.Name;

    public void Configure(Action<string> write) => _write = write ?? throw new ArgumentNullException(nameof(write));

    protected override void Awake()
    {
        Scene.DontDestroyOnLoad(SceneObject);
        // Clicks from before the report stood are not its to tell.
        _clicks = EventSystem.LastClick.Count;
    }

    protected override void LateUpdate()
    {
        _onScreen = Playhost.Desktop.DesktopHost.FramesOnScreen(Playhost.Host.Current);
        if (_changedAt is { } changed && _onScreen > changed)
        {
            _write("drawn");
            _changedAt = null;
        }

        // Clicks come after the scene's update: what the click changed is in this frame's lines.
        var (clicks, clicked) = EventSystem.LastClick;
        if (clicks != _clicks)
        {
            _clicks = clicks;
            if (clicked is not null)
            {
                Write("clicked " + ButtonName(clicked));
            }
        }

        _seen.Clear();
        _views.Clear();
        Emit(new Key(Kind.Screen), _line.Start("screen ").Add(Screen.Width).Add("x").Add(Screen.Height));
        ReportLobbyScreen();
        SatchelOverlayView? result = null;
        var rows = 0;
        var hints = 0;
        var objects = Scene.Objects;
        ChooseButtons(objects);
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            int index;
            if (o.Transform is RectTransform rect && (index = ButtonIndex(o)) >= 0)
            {
                // Written where the chosen one stands among the objects, so lines keep the scene's order.
                if (ReferenceEquals(_buttons[index], rect))
                {
                    Emit(new Key(Kind.Button, index), Box(_line.Start("button ").Add(ButtonNames[index]).Add(" "), rect.ScreenRect));
                }
            }
            else if (o.GetComponent<PlateView>() is { TimerLabel: { } timer } && timer.SceneObject.ActiveInHierarchy
                && timer.SceneObject.Transform is RectTransform timerRect && !_seen.Contains(new Key(Kind.Timer)))
            {
                Emit(new Key(Kind.Timer), Box(_line.Start("timer "), timerRect.ScreenRect).Add(" ").Add(timer.Text));
            }
            else if (o.Transform is RectTransform && (index = Array.IndexOf(ScreenNames, o.Name)) >= 0 && o.GetComponentInParent<SatchelOverlayView>() is not null)
            {
                Emit(new Key(Kind.Shown, index), _line.Start("shown ").Add(o.Name));
                if (o.Name == SatchelOverlayView.ResultName)
                {
                    result = o.GetComponentInParent<SatchelOverlayView>();
                }
            }
            else if (o.GetComponent<Vantor.Screens.Content.ListRow>() is { } row && o.Transform.Find("plate") is RectTransform plate)
            {
                // Told only where it differs from what the row shows; the line carries its own box, so a reader never
                // pairs one row's text with another's place.
                if (row.Told.Length > 0 && row.Told != row.Shown)
                {
                    Emit(new Key(Kind.RowTold, rows), Box(_line.Start("told ").Add(rows).Add(" "), plate.ScreenRect).Add(" ").Add(row.Told));
                }

                Emit(new Key(Kind.Row, rows), Box(_line.Start("row ").Add(rows).Add(" "), plate.ScreenRect).Add(" ").Add(row.Shown));
                rows++;
            }
            else if (o.GetComponent<EquipmentViewBehaviour>() is { } item && item.View.IsInitialized)
            {
                _views[item.View.Entity] = item.View;
            }
            else if ((index = Array.IndexOf(LabelNames, o.Name)) >= 0 && o.GetComponent<TextLabel>() is { } label)
            {
                Emit(new Key(Kind.Label, index), _line.Start("label ").Add(o.Name).Add(" ")
                    .Add(o.GetComponent<ToldText>()?.Text ?? label.Text ?? string.Empty));
            }
            else if (o.GetComponent<LootBoxRevealView>() is { } reveal)
            {
                Emit(new Key(Kind.Reveal), _line.Start("reveal ").Add(reveal.Shown).Add(" of ").Add(reveal.Count));
            }
            else if (o.GetComponent<Vantor.Battle.Content.MentorHintView>() is { Panel: { } hintPanel, Label: { } hintLabel }
                && hintPanel.SceneObject.ActiveInHierarchy && hintLabel.Text.Length > 0)
            {
                Emit(new Key(Kind.Hint, hints), Box(_line.Start("hint ").Add(hints).Add(" "), hintPanel.ScreenRect).Add(" ").Add(hintLabel.Text));
                hints++;
            }
            else if (o.GetComponent<Vantor.Battle.Content.AnchorTooltip>() is { label: { } tipLabel } && tipLabel.Text.Length > 0 && o.Transform is RectTransform tip)
            {
                Emit(new Key(Kind.Hint, hints), Box(_line.Start("hint ").Add(hints).Add(" "), tip.ScreenRect).Add(" ").Add(tipLabel.Text));
                hints++;
            }
            else if (o.Transform is RectTransform hud && (index = Array.IndexOf(BoxNames, o.Name)) >= 0 && o.GetComponentInParent<SatchelOverlayView>() is not null)
            {
                Emit(new Key(Kind.Box, index), Box(_line.Start("box ").Add(BoxLines[index]).Add(" "), hud.ScreenRect));
            }
            else if (o.Transform is RectTransform textRect && (index = Array.IndexOf(TextNames, o.Name)) >= 0 && o.GetComponent<TextLabel>() is { Text.Length: > 0 } text
                && o.GetComponentInParent<SatchelOverlayView>() is not null)
            {
                Emit(new Key(Kind.Text, index), Box(_line.Start("text ").Add(o.Name).Add(" "), _measure.Drawn(text, textRect)).Add(" ").Add(text.Text));
            }
        }

        Array.Clear(_buttons);

        // The result screen's player rows, once it stands.
        if (result is not null)
        {
            Emit(new Key(Kind.Rows), _line.Start("rows ").Add(result.ResultPlayerRowCount));
        }

        if (RootContext.Kernel.TryResolveProperty<BattleSceneDescriptor>(out var descriptor) && descriptor?.SceneCamera is { IsDestroyed: false } camera
            && Scene.FindFirstObjectOfType<BattleBootstrap>()?.Presentation is { } presentation)
        {
            ReportBoard(descriptor, camera);
            ReportWorld(presentation.Loop, camera);
        }

        ReportTutorial();
        ReportFocus();

        Forget();
    }

    // "tutorial step N frame L,T,W,H" while the tough hint's dimming frame stands, "... frame none" otherwise.
    private void ReportTutorial()
    {
        if (Scene.FindFirstObjectOfType<LocalBattleBootstrap>()?.Tutorial is not { } tutorial)
        {
            ReportLobbyTutorial();
            return;
        }

        _line.Start("tutorial step ").Add(tutorial.LastFiredStep).Add(" frame ");
        var overlay = Scene.FindFirstObjectOfType<OnboardingOverlay>();
        Emit(new Key(Kind.Tutorial), overlay is { IsFrameShown: true, frame: { } frame } ? Box(_line, frame.ScreenRect) : _line.Add("none"));
    }

    // "focus field TEXT" while a text field has the focus and takes typing, with what it holds; "focus gone" after.
    private void ReportFocus()
    {
        if (EventSystem.CurrentSelectedObject is { } selected && selected.GetComponent<InputField>() is { IsFocused: true } field)
        {
            Emit(new Key(Kind.Focus), _line.Start("focus field ").Add(field.Text));
        }
    }

    // "lobby screen NAME" whenever the lobby's screen service shows another screen.
    private void ReportLobbyScreen()
    {
        if (Scene.FindFirstObjectOfType<MetaBootstrap>() is null || !RootContext.Kernel.TryLocate<Vantor.Services.IScreenService>(out var screens))
        {
            return;
        }

        var shown = screens.ActualScreen;
        if (_lobbyScreen != shown)
        {
            _lobbyScreen = shown;
            _lobbyScreenName = shown.ToString();
        }

        Emit(new Key(Kind.LobbyScreen), _line.Start("lobby screen ").Add(_lobbyScreenName));
    }

    // "meta STEP frame L,T,W,H hint on" while the lobby tutorial's tough hint stands, "... frame none" otherwise; "hint on"
    // while any hint, a soft one too, stands on an anchor, "hint none" otherwise.
    private void ReportLobbyTutorial()
    {
        if (RootContext.Kernel.TryLocate<Vantor.Services.MetaOnboardingService>(out var meta) && meta.Overlay is { } overlay && IsAlive(overlay))
        {
            _line.Start("meta ").Add((int)meta.CurrentStep).Add(" frame ");
            if (overlay is { IsFrameShown: true, frame: { } frame })
            {
                Box(_line, frame.ScreenRect);
            }
            else
            {
                _line.Add("none");
            }

            Emit(new Key(Kind.Meta), _line.Add(overlay.ActiveAnchor is null ? " hint none" : " hint on"));
        }
    }

    private void ReportBoard(BattleSceneDescriptor descriptor, Camera camera)
    {
        if (descriptor.DragAndDrop is { } dnd)
        {
            var (w, h) = dnd.BagSize;
            var origin = dnd.InventoryOffset;
            var pivot = dnd.PivotOffset;
            var delta = dnd.DeltaOffset;
            WorldBox(_line.Start("grid "), camera, origin.X, origin.Y, w, h)
                .Add(" cells ").Add(w).Add("x").Add(h)
                .Add(" pivot ").Add(pivot.X).Add(",").Add(pivot.Y)
                .Add(" delta ").Add(delta.X).Add(",").Add(delta.Y);
            Emit(new Key(Kind.Grid), _line);
        }

        if (descriptor.ShopSellBox is { } sell)
        {
            var scale = sell.LocalScale;
            Emit(new Key(Kind.Sell), WorldBox(_line.Start("sell "), camera, sell.Position.X - (scale.X / 2), sell.Position.Y - (scale.Y / 2), scale.X, scale.Y));
        }

        for (var i = 0; i < descriptor.ShopSlots.Length; i++)
        {
            if (descriptor.ShopSlots[i]?.SceneObject.GetComponentInChildren<SpriteRenderer>() is { } plate)
            {
                var r = plate.WorldRect;
                Emit(new Key(Kind.Slot, i), WorldBox(_line.Start("slot ").Add(i).Add(" "), camera, r.X, r.Y, r.Width, r.Height));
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

        if (world.HasComponent<BattleFinished>(battle))
        {
            _line.Start("phase finished");
        }
        else
        {
            _line.Start(world.HasComponent<RoundPackingTimer>(battle) ? "phase packing round "
                : world.HasComponent<RoundBattleTimer>(battle) ? "phase fight round "
                : "phase waiting round ").Add(world.TryGetComponent<CurrentRound>(battle, out var current) ? current.Value : 0);
        }

        Emit(new Key(Kind.Phase), _line);

        // Read in place: the report changes nothing, so the tables keep their shape while it walks them.
        int? own = null;
        int? other = null;
        var players = world.GetTableKeys<PlayerGold>();
        // One opponent, the one the HUD's panel shows: a squad battle's teammate and second opponent are not it.
        var opponent = BattleSides.ShownOpponent(world, players);
        for (var i = 0; i < players.Length; i++)
        {
            var player = players[i];
            int? health = world.TryGetComponent<Health>(player, out var h) ? (int)MathF.Ceiling(h.Value) : null;
            if (!world.HasTag<ProtagonistTag>(player))
            {
                if (player == opponent)
                {
                    other = health;
                    Emit(new Key(Kind.OpponentReady), _line.Start(world.TryGetComponent<ReadyForFight>(player, out var theirs) && theirs.Ready ? "opponent ready yes" : "opponent ready no"));
                }

                continue;
            }

            own = health;
            Emit(new Key(Kind.Gold), _line.Start("gold ").Add(world.GetComponentOrDefault<PlayerGold>(player).Value));
            Emit(new Key(Kind.Ready), _line.Start(world.TryGetComponent<ReadyForFight>(player, out var ready) && ready.Ready ? "ready yes" : "ready no"));
        }

        Emit(new Key(Kind.Health), Health(Health(_line.Start("health "), own).Add(" "), other));

        var cells = world.GetTableKeys<BagCellPosition>();
        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (!world.HasTag<ProtagonistBagCellTag>(cell) || !world.TryGetComponent<BagCellPosition>(cell, out var at))
            {
                continue;
            }

            var state = world.GetComponentOrDefault<BagCellState>(cell).State;
            var taken = world.GetComponentOrDefault<BagCellEntity>(cell).Entity.IsValid;
            Emit(new Key(Kind.Cell, at.X, at.Y), _line.Start("cell ").Add(at.X).Add(",").Add(at.Y)
                .Add((state & CellState.Unlocked) != 0 ? " unlocked" : (state & CellState.Accessible) != 0 ? " accessible" : " locked")
                .Add(taken ? " taken" : " free"));
        }

        var items = world.GetTableKeys<Equipment>();
        for (var i = 0; i < items.Length; i++)
        {
            var item = items[i];
            if (!world.HasTag<ProtagonistEquipmentTag>(item) || world.HasComponent<DestroyedEntity>(item)
                || !world.TryGetComponent<NetworkEntity>(item, out var id) || !world.TryGetComponent<Equipment>(item, out var kind))
            {
                continue;
            }

            _line.Start("item ").Add(id.Id).Add(" ").Add(loop.SatchelCatalog.GetEquipment(kind.Blueprint).Id);
            _views.TryGetValue(item, out var view);
            // A view not yet moved to where the item now is (a server's state applied after this frame's sync) rests
            // where the item was: it is not resting yet.
            bool placed;
            if (world.TryGetComponent<ShopSlot>(item, out var slot))
            {
                _line.Add(" shop ").Add(slot.Slot).Add(" price ").Add(world.GetComponentOrDefault<EquipmentBuyPrice>(item).Value);
                placed = view is { IsInShop: true };
            }
            else if (world.TryGetComponent<BagPosition>(item, out var bag))
            {
                _line.Add(" bag ").Add(bag.X).Add(",").Add(bag.Y);
                placed = view is { IsInSatchel: true } && view.BagPosition == (bag.X, bag.Y);
            }
            else
            {
                _line.Add(" storage");
                placed = true;
            }

            // A held or gliding item has no point worth pressing; it is written again once it rests.
            if (placed && view is not null && view.IsActive && !view.IsSelected && TryHitPoint(view, camera, out var px, out var py))
            {
                var (w, h) = view.CurrentSize;
                _line.Add(" at ").Add(px).Add(",").Add(py).Add(" size ").Add(w).Add("x").Add(h);
                // The shape's box as drawn, at the item's scale: what its art should fill.
                var corner = view.Transform.Position;
                var a = camera.WorldToScreenPoint(corner);
                var b = camera.WorldToScreenPoint(new Vector3(corner.X + (w * view.Scale), corner.Y + (h * view.Scale), corner.Z));
                AddBox(" box ", a, b);
                // And the item's art as drawn: its icon's bounds.
                if (view.VisualView?.spriteRenderer is { } art)
                {
                    var r = art.WorldRect;
                    AddBox(" art ", camera.WorldToScreenPoint(new Vector3(r.X, r.Y, corner.Z)),
                        camera.WorldToScreenPoint(new Vector3(r.XMax, r.YMax, corner.Z)));
                }
            }

            Emit(new Key(Kind.Item, id.Id), _line);
            if (view is { IsSelected: true })
            {
                // Where a release would put it: the cell under the footprint's corner and the zones its centre is in.
                var (cx, cy) = view.DraggingCell;
                var (w, h) = view.CurrentSize;
                Emit(new Key(Kind.Held), _line.Start("held ").Add(id.Id).Add(" cell ").Add(cx).Add(",").Add(cy).Add(" size ").Add(w).Add("x").Add(h)
                    .Add(view.InputIsInStorageBounds ? " storage" : string.Empty).Add(view.InputIsInSaleBounds ? " sale" : string.Empty));
            }
        }
    }

    // Two screen corners as a window box: left, top, width, height.
    private void AddBox(string name, Vector3 a, Vector3 b)
    {
        var left = (int)MathF.Round(MathF.Min(a.X, b.X));
        var top = (int)MathF.Round(Screen.Height - 1 - MathF.Max(a.Y, b.Y));
        _line.Add(name).Add(left).Add(",").Add(top).Add(",").Add((int)MathF.Round(MathF.Abs(b.X - a.X))).Add(",")
            .Add((int)MathF.Round(MathF.Abs(b.Y - a.Y)));
    }

    // The centre of the item's first cell, in window pixels: a point on the item whatever its shape.
    private bool TryHitPoint(EquipmentView view, Camera camera, out int x, out int y)
    {
        x = 0;
        y = 0;
        var d = view.TargetPosition - view.Transform.Position;
        if ((d.X * d.X) + (d.Y * d.Y) > 0.0001f || MathF.Abs(view.Scale - view.ScaleTarget) > 0.001f)
        {
            return false;
        }

        _colliders.Clear();
        view.Transform.SceneObject.GetComponentsInChildren(false, _colliders);
        if (_colliders.Count == 0)
        {
            return false;
        }

        var c = _colliders[0];
        var world = c.SceneObject.Transform.TransformPoint(new Vector3(c.Offset.X, c.Offset.Y, 0));
        var s = camera.WorldToScreenPoint(world);
        x = (int)MathF.Round(s.X);
        y = (int)MathF.Round(Screen.Height - 1 - s.Y);
        return true;
    }

    private void Emit(Key key, Line line)
    {
        _seen.Add(key);
        var text = line.Text;
        if (_written.TryGetValue(key, out var before) && text.SequenceEqual(before))
        {
            return;
        }

        var written = text.ToString();
        _written[key] = written;
        Write(written);
    }

    private void Write(string line)
    {
        _write(line);
        _changedAt = _onScreen;
    }

    // Items, buttons and screens that went away are written once; the rest keep their last line.
    private void Forget()
    {
        _gone.Clear();
        foreach (var key in _written.Keys)
        {
            if (!_seen.Contains(key) && key.Kind is Kind.Held or Kind.Item or Kind.Button or Kind.Shown or Kind.Row or Kind.RowTold or Kind.Label or Kind.Timer or Kind.Focus
                    or Kind.Hint or Kind.Box or Kind.Text)
            {
                _gone.Add(key);
            }
        }

        foreach (var key in _gone)
        {
            _written.Remove(key);
            Write(key.Kind switch
            {
                Kind.Held => "held",
                Kind.Item => "item " + key.A.ToString(CultureInfo.InvariantCulture),
                Kind.Button => "button " + ButtonNames[key.A],
                Kind.Row => "row " + key.A.ToString(CultureInfo.InvariantCulture),
                Kind.RowTold => "told " + key.A.ToString(CultureInfo.InvariantCulture),
                Kind.Timer => "timer",
                Kind.Focus => "focus",
                Kind.Label => "label " + LabelNames[key.A],
                Kind.Hint => "hint " + key.A.ToString(CultureInfo.InvariantCulture),
                Kind.Box => "box " + BoxLines[key.A],
                Kind.Text => "text " + TextNames[key.A],
                _ => "shown " + ScreenNames[key.A],
            } + " gone");
        }
    }

    private static Line WorldBox(Line line, Camera camera, float x, float y, float w, float h)
    {
        var a = camera.WorldToScreenPoint(new Vector3(x, y, 0));
        var b = camera.WorldToScreenPoint(new Vector3(x + w, y + h, 0));
        return Box(line, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y));
    }

    // Screen rectangles have their origin at the bottom left; the window's pixels at the top left.
    private static Line Box(Line line, Rect r) => line
        .Add((int)MathF.Round(r.X)).Add(",").Add((int)MathF.Round(Screen.Height - r.YMax)).Add(",")
        .Add((int)MathF.Round(r.Width)).Add(",").Add((int)MathF.Round(r.Height));

    private static Line Health(Line line, int? health) => health is { } value ? line.Add(value) : line.Add("?");

    /// <summary>
    /// Where a label's text is drawn in its rectangle: the face's width and height of the text at the label's size on
    /// screen, placed by its alignment. The last text and size are kept, so an unchanged label is not laid out again.
    /// </summary>
    private sealed class TextMeasure
    {
        private string? _text;
        private float _pixels;
        private Vector2 _size;

        public Rect Drawn(TextLabel label, RectTransform rect)
        {
            var r = rect.ScreenRect;
            var pixels = label.FontSize * rect.ScreenScale.Y;
            if (!ReferenceEquals(label.Text, _text) || pixels != _pixels)
            {
                _text = label.Text;
                _pixels = pixels;
                var size = pixels < 1 ? default : Playhost.Desktop.Text.Fonts.Default.Get(pixels).MeasureString(_text);
                _size = new Vector2(size.X, size.Y);
            }

            var column = (int)label.Alignment % 3;
            var row = (int)label.Alignment / 3;
            var x = column switch { 0 => r.X, 1 => r.X + ((r.Width - _size.X) / 2), _ => r.XMax - _size.X };
            // Screen rectangles rise from the bottom: the top row stands at the rectangle's top.
            var y = row switch { 0 => r.YMax - _size.Y, 1 => r.Y + ((r.Height - _size.Y) / 2), _ => r.Y };
            return new Rect(x, y, _size.X, _size.Y);
        }
    }

    /// <summary>What a line reports on: a kind with the numbers that tell its lines apart (a cell, an item, a name's index).</summary>
    private readonly record struct Key(Kind Kind, int A = 0, int B = 0);

    /// <summary>The line being laid out; its buffer grows to the longest line and is kept.</summary>
    private sealed class Line
    {
        private char[] _chars = new char[128];
        private int _length;

        public ReadOnlySpan<char> Text => _chars.AsSpan(0, _length);

        public Line Start(string text)
        {
            _length = 0;
            return Add(text);
        }

        public Line Add(ReadOnlySpan<char> text)
        {
            Reserve(text.Length);
            text.CopyTo(_chars.AsSpan(_length));
            _length += text.Length;
            return this;
        }

        public Line Add(int value)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, default, CultureInfo.InvariantCulture))
            {
                Array.Resize(ref _chars, _chars.Length * 2);
            }

            _length += written;
            return this;
        }

        public Line Add(float value)
        {
            int written;
            while (!value.TryFormat(_chars.AsSpan(_length), out written, "0.###", CultureInfo.InvariantCulture))
            {
                Array.Resize(ref _chars, _chars.Length * 2);
            }

            _length += written;
            return this;
        }

        private void Reserve(int more)
        {
            if (_length + more > _chars.Length)
            {
                Array.Resize(ref _chars, Math.Max(_chars.Length * 2, _length + more));
            }
        }
    }
}

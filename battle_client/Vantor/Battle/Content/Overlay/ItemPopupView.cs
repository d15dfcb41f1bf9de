using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Deduz;
using QorPlay.Catalog;
using Vantor.Battle.Satchel;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The item popup: the tapped item's name, rarity and level, its attack figures, its triggers with their abilities
/// and the effects it can cause, in a panel beside the item (right of it, or left where the right has no room). The
/// triggers are a virtualised list in a scroll view of at most <see cref="MaxListLines"/> lines, each trigger its
/// heading over a list of its abilities; a trigger's lines follow its keys by themselves. It shows while
/// "info-popup/is-visible", growing in; its close control raises "info-popup/hide". The popup's keys are written
/// together in one pass, so any change marks it and it is laid out once, after that pass.
/// </summary>
public sealed class ItemPopupView
{
    public const int FigureLines = 3;
    public const int MaxListLines = 10;
    public const float Width = 210;
    public const float LineHeight = InfoPopupTable.LineHeight;
    public const string CloseName = "close popup";
    private const float Top = 24;

    private readonly OverlayBindings _keys = new();
    private readonly IViewModel? _overlay;
    private readonly RectTransform _hud;
    private readonly TextLabel _title;
    private readonly TextLabel[] _lines = new TextLabel[FigureLines];
    private readonly TextLabel _effects;
    private readonly WidgetList? _triggers;
    private readonly IEvent? _hide;
    private readonly ItemIcon? _icon;
    private bool _dirty = true;

    internal ItemPopupView(RectTransform hud, IViewModel? overlay)
    {
        _hud = hud;
        _overlay = overlay;
        Rect = Place("item popup", hud, Vector2.Zero, Vector2.Zero, new Vector2(Width, 40));
        // The panel takes its own presses, so a click on it is not a click on empty space.
        Backing(Rect, OverlayColors.Popup);
        _icon = HudArt.Icon(Rect, new Vector2(0, 1), new Vector2(6, -3), 22);
        var titleLeft = _icon is null ? 8 : 32;
        _title = Label("title", Rect, new Vector2(0, 1), new Vector2(titleLeft, -4), new Vector2(Width - 26 - titleLeft, 18), string.Empty, 14,
            OverlayColors.Text, TextAnchor.MiddleLeft);
        Lines(_lines, Rect, new Vector2(8, -Top), Width - 16, LineHeight, 10, OverlayColors.Text);
        _effects = Label("effects", Rect, new Vector2(0, 1), Vector2.Zero, new Vector2(Width - 16, LineHeight), string.Empty, 10, OverlayColors.Crystal,
            TextAnchor.MiddleLeft);
        if (overlay is ViewModelBase source)
        {
            var viewport = Place("triggers", Rect, new Vector2(0, 1), new Vector2(8, -Top), new Vector2(Width - 16, 0));
            _triggers = WidgetList.Column(viewport, source, InfoPopupSystem.ActionsCollectionProp, Width - 16);
            TriggerView.Build(_triggers.Template);
        }

        _hide = overlay?.GetEvent(NameId.Intern(InfoPopupSystem.HideEventProp), required: false);
        Button(CloseName, Rect, new Vector2(1, 1), new Vector2(-4, -4), new Vector2(20, 18), "\u00d7", 14, OverlayColors.Button, () => _hide?.Dispatch());
        HudMotion.GrowIn(Rect, 0.85f, 0.2f);
        Rect.SceneObject.IsActive = false;

        foreach (var key in new[] { InfoPopupSystem.PosXProp, InfoPopupSystem.PosYProp })
        {
            _keys.Float(overlay, key, _ => _dirty = true);
        }

        foreach (var key in new[] { InfoPopupSystem.SizeXProp, InfoPopupSystem.SizeYProp, InfoPopupSystem.BlueprintProp, InfoPopupSystem.MergeStepProp,
                     InfoPopupSystem.DamageMaxProp, InfoPopupSystem.DamageMinProp })
        {
            _keys.Integer(overlay, key, _ => _dirty = true);
        }

        foreach (var key in new[] { InfoPopupSystem.NameProp, InfoPopupSystem.RarityProp, InfoPopupSystem.StaminaUsageProp, InfoPopupSystem.CooldownProp })
        {
            _keys.Text(overlay, key, _ => _dirty = true);
        }

        _keys.Boolean(overlay, OverlayKeys.ItemShowStats, _ => _dirty = true);
        _keys.Boolean(overlay, InfoPopupSystem.IsVisibleProp, v =>
        {
            Rect.SceneObject.IsActive = v;
            _dirty = true;
        });
        _keys.Collection(overlay, InfoPopupSystem.ActionsCollectionProp, () => _dirty = true);
        _keys.Collection(overlay, InfoPopupSystem.BuffsDetailsCollectionProp, () => _dirty = true);
    }

    public RectTransform Rect { get; }

    public bool IsShown => Rect.SceneObject.IsActive;

    public string Title => _title.Text;

    /// <summary>The popup's lines below the title, in order: its figures, the triggers in view with their abilities, the effects.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            var figures = _lines.Where(static l => l.SceneObject.IsActive).Select(static l => l.Text);
            var triggers = _triggers?.Visible.SelectMany(static t => t.SceneObject.GetComponent<TriggerView>()?.Lines ?? []) ?? [];
            return figures.Concat(triggers).Concat(_effects.SceneObject.IsActive ? [_effects.Text] : []);
        }
    }

    /// <summary>The triggers' list; none without an overlay.</summary>
    internal WidgetList? Triggers => _triggers;

    /// <summary>Lays the popup out again when one of its keys changed since the last time; called after each pass.</summary>
    internal void Refresh()
    {
        if (!_dirty || _overlay is null)
        {
            return;
        }

        _dirty = false;
        if (!IsShown)
        {
            return;
        }

        var vm = _overlay;
        var name = Text(vm, InfoPopupSystem.NameProp);
        var level = Integer(vm, InfoPopupSystem.MergeStepProp);
        _title.Text = level > 0 ? string.Create(CultureInfo.InvariantCulture, $"{name}  \u2605{level}") : name;
        if (_icon is not null && ViewIdOf(name) is { } viewId)
        {
            _icon.Show(viewId);
        }

        var n = 0;
        Line(ref n, Text(vm, InfoPopupSystem.RarityProp), OverlayColors.Dim);
        if (Boolean(vm, OverlayKeys.ItemShowStats))
        {
            var min = Integer(vm, InfoPopupSystem.DamageMinProp);
            var max = Integer(vm, InfoPopupSystem.DamageMaxProp);
            Line(ref n, min == max ? string.Create(CultureInfo.InvariantCulture, $"Damage {max}")
                : string.Create(CultureInfo.InvariantCulture, $"Damage {min}\u2013{max}"), OverlayColors.Text);
            Line(ref n, "Stamina " + Text(vm, InfoPopupSystem.StaminaUsageProp) + "   Cooldown " + Text(vm, InfoPopupSystem.CooldownProp) + " s",
                OverlayColors.Text);
        }

        for (var i = n; i < FigureLines; i++)
        {
            _lines[i].SceneObject.IsActive = false;
        }

        // The triggers' list below the figures, as long as its items up to its most lines; the effects under it.
        var list = Math.Min(TriggersLength(vm), MaxListLines * LineHeight);
        var top = Top + n * LineHeight;
        if (_triggers is not null)
        {
            _triggers.Viewport.AnchoredPosition = new Vector2(8, -top);
            _triggers.Viewport.SizeDelta = new Vector2(Width - 16, list);
        }

        top += list;
        var hints = vm.GetCollection(NameId.Intern(InfoPopupSystem.BuffsDetailsCollectionProp), required: false);
        _effects.SceneObject.IsActive = hints is { Length: > 0 };
        if (hints is { Length: > 0 })
        {
            var ids = new string[hints.Length];
            for (var i = 0; i < ids.Length; i++)
            {
                ids[i] = Text(hints.GetItem(i), InfoPopupSystem.BuffsDetailsId);
            }

            _effects.Text = "Effects: " + string.Join(", ", ids);
            _effects.RectTransform.AnchoredPosition = new Vector2(8, -top);
            top += LineHeight;
        }

        Layout(top + 6);
    }

    internal void Release() => _keys.Dispose();

    /// <summary>The popup's lower-left corner in the HUD's units: beside the item, inside the HUD.</summary>
    public static Vector2 PositionFor(Vector2 itemCentre, Vector2 itemHalfSize, Vector2 popupSize, Vector2 hudSize, float top)
    {
        const float gap = 8;
        var x = itemCentre.X + itemHalfSize.X + gap;
        if (x + popupSize.X > hudSize.X - gap)
        {
            x = itemCentre.X - itemHalfSize.X - gap - popupSize.X;
        }

        var y = itemCentre.Y - popupSize.Y / 2;
        x = Math.Clamp(x, gap, Math.Max(gap, hudSize.X - gap - popupSize.X));
        y = Math.Clamp(y, gap, Math.Max(gap, hudSize.Y - top - gap - popupSize.Y));
        return new Vector2(x, y);
    }

    private void Layout(float height)
    {
        var vm = _overlay!;
        var size = new Vector2(Width, height);
        Rect.SizeDelta = size;
        // Item places come in screen pixels; the HUD's own units are those divided by its scale.
        var hud = _hud.ScreenRect;
        var scale = _hud.ScreenScale;
        var sx = scale.X > 0 ? scale.X : 1;
        var sy = scale.Y > 0 ? scale.Y : 1;
        var centre = new Vector2((Float(vm, InfoPopupSystem.PosXProp) - hud.X) / sx, (Float(vm, InfoPopupSystem.PosYProp) - hud.Y) / sy);
        // A bag cell's size on screen, from the board's view of this window.
        var cell = Screen.Height / (2 * SatchelBoard.ViewHalfHeightFor(Screen.Width, Screen.Height)) / sy;
        var half = new Vector2(Integer(vm, InfoPopupSystem.SizeXProp) / 100f * cell / 2, Integer(vm, InfoPopupSystem.SizeYProp) / 100f * cell / 2);
        Rect.AnchoredPosition = PositionFor(centre, half, size, _hud.SizeDelta, SatchelOverlayView.TopBarHeight);
    }

    private void Line(ref int n, string text, Color color)
    {
        if (text.Length == 0 || n >= FigureLines)
        {
            return;
        }

        var label = _lines[n++];
        label.Text = text;
        label.Color = color;
        label.SceneObject.IsActive = true;
    }

    internal static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + " " + b;

    // The height of all triggers, from their sizes.
    private static float TriggersLength(IViewModel vm)
    {
        if (vm.GetCollection(NameId.Intern(InfoPopupSystem.ActionsCollectionProp), required: false) is not { } triggers)
        {
            return 0;
        }

        var sum = 0f;
        for (var i = 0; i < triggers.Length; i++)
        {
            sum += Math.Max(0, Float(triggers.GetItem(i), InfoPopupTable.SizeProp));
        }

        return sum;
    }

    private static string Text(IViewModel vm, NameId key) => vm.GetString(key, required: false)?.Value ?? string.Empty;

    private static int Integer(IViewModel vm, NameId key) => vm.GetInteger(key, required: false)?.Value ?? 0;

    private static float Float(IViewModel vm, NameId key) => vm.GetFloat(key, required: false)?.Value ?? 0;

    private static bool Boolean(IViewModel vm, NameId key) => vm.GetBoolean(key, required: false)?.Value ?? false;

    // The item's view id through the battle's catalog; none outside a battle or for an unknown id.
    private static string? ViewIdOf(string itemId)
    {
        if (!Context.RootContext.Kernel.TryResolveProperty<ISatchelDefinitionCatalog>(out var catalog)
            || !((IRegistryDefinitionProvider<EquipmentBlueprint, EquipmentDefinition>)catalog).TryGetBlueprint(itemId, out var blueprint))
        {
            return null;
        }

        return ((IDefinitionProvider<EquipmentBlueprint, EquipmentDefinition>)catalog).GetDefinition(blueprint).ViewId;
    }
}

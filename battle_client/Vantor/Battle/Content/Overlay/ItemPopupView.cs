using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Deduz;
using QorPlay.Catalog;
using Vantor.Battle.Satchel;
using Vantor.Foundation.Satchel;
using Vantor.Foundation.Satchel.Definitions;
using static Vantor.Battle.Content.Overlay.OverlayWidgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The item popup: the tapped item's name, rarity and level, its attack figures, its triggers with their abilities
/// and the effects it can cause, in a panel beside the item (right of it, or left where the right has no room). It
/// shows while "info-popup/is-visible", growing in; its close control raises "info-popup/hide". The popup's keys are written
/// together in one pass, so any change marks it and it is laid out once, after that pass.
/// </summary>
public sealed class ItemPopupView
{
    public const int MaxLines = 16;
    public const float Width = 210;
    public const float LineHeight = 14;
    public const string CloseName = "close popup";

    private readonly OverlayBindings _keys = new();
    private readonly OverlayBindings _nested = new();
    private readonly IViewModel? _overlay;
    private readonly RectTransform _hud;
    private readonly TextLabel _title;
    private readonly TextLabel[] _lines = new TextLabel[MaxLines];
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
        Lines(_lines, Rect, new Vector2(8, -24), Width - 16, LineHeight, 10, OverlayColors.Text);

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

        _keys.Boolean(overlay, "item/show-stats", _ => _dirty = true);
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

    /// <summary>The popup's lines below the title, in order.</summary>
    public IEnumerable<string> Lines => _lines.Where(static l => l.SceneObject.IsActive).Select(static l => l.Text);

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
        if (Boolean(vm, "item/show-stats"))
        {
            var min = Integer(vm, InfoPopupSystem.DamageMinProp);
            var max = Integer(vm, InfoPopupSystem.DamageMaxProp);
            Line(ref n, min == max ? string.Create(CultureInfo.InvariantCulture, $"Damage {max}")
                : string.Create(CultureInfo.InvariantCulture, $"Damage {min}\u2013{max}"), OverlayColors.Text);
            Line(ref n, "Stamina " + Text(vm, InfoPopupSystem.StaminaUsageProp) + "   Cooldown " + Text(vm, InfoPopupSystem.CooldownProp) + " s",
                OverlayColors.Text);
        }

        _nested.Dispose();
        if (vm.GetCollection(NameId.Intern(InfoPopupSystem.ActionsCollectionProp), required: false) is { } triggers)
        {
            for (var i = 0; i < triggers.Length && n < MaxLines; i++)
            {
                var trigger = triggers.GetItem(i);
                Watch(trigger, InfoPopupSystem.TriggerTypeProp, InfoPopupSystem.TriggerValueProp);
                var type = Text(trigger, InfoPopupSystem.TriggerTypeProp);
                if (type.Length > 0)
                {
                    Line(ref n, Join(type, Text(trigger, InfoPopupSystem.TriggerValueProp)) + ":", OverlayColors.Gold);
                }

                if (trigger.GetCollection(NameId.Intern(InfoPopupSystem.ActionsEffectsCollectionProp), required: false) is not { } abilities)
                {
                    continue;
                }

                _nested.Collection(trigger, InfoPopupSystem.ActionsEffectsCollectionProp, () => _dirty = true);
                for (var j = 0; j < abilities.Length && n < MaxLines; j++)
                {
                    var ability = abilities.GetItem(j);
                    Watch(ability, InfoPopupSystem.AbilityTypeProp, InfoPopupSystem.AbilityValueProp, InfoPopupSystem.AbilityChanceProp);
                    _nested.Integer(ability, InfoPopupSystem.AbilityChargesProp, _ => _dirty = true);
                    Line(ref n, "\u2022 " + Ability(ability), OverlayColors.Text);
                }
            }
        }

        // The watches just made applied their values at once and marked the popup; what they saw is laid out here.
        _dirty = false;
        if (vm.GetCollection(NameId.Intern(InfoPopupSystem.BuffsDetailsCollectionProp), required: false) is { Length: > 0 } hints && n < MaxLines)
        {
            var ids = new string[hints.Length];
            for (var i = 0; i < ids.Length; i++)
            {
                ids[i] = Text(hints.GetItem(i), InfoPopupSystem.BuffsDetailsId);
            }

            Line(ref n, "Effects: " + string.Join(", ", ids), OverlayColors.Crystal);
        }

        for (var i = n; i < MaxLines; i++)
        {
            _lines[i].SceneObject.IsActive = false;
        }

        Layout(24 + n * LineHeight + 6);
    }

    internal void Release()
    {
        _nested.Dispose();
        _keys.Dispose();
    }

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
        // A bag cell's size on screen, from the board's fixed view height.
        var cell = Screen.Height / (2 * SatchelBoard.ViewHalfHeight) / sy;
        var half = new Vector2(Integer(vm, InfoPopupSystem.SizeXProp) / 100f * cell / 2, Integer(vm, InfoPopupSystem.SizeYProp) / 100f * cell / 2);
        Rect.AnchoredPosition = PositionFor(centre, half, size, _hud.SizeDelta, SatchelOverlayView.TopBarHeight);
    }

    private void Line(ref int n, string text, Color color)
    {
        if (text.Length == 0 || n >= MaxLines)
        {
            return;
        }

        var label = _lines[n++];
        label.Text = text;
        label.Color = color;
        label.SceneObject.IsActive = true;
    }

    private void Watch(IViewModel item, params string[] keys)
    {
        foreach (var key in keys)
        {
            _nested.Text(item, key, _ => _dirty = true);
        }
    }

    private static string Ability(IViewModel ability)
    {
        var text = Join(Text(ability, InfoPopupSystem.AbilityTypeProp), Text(ability, InfoPopupSystem.AbilityValueProp));
        var chance = Text(ability, InfoPopupSystem.AbilityChanceProp);
        if (chance.Length > 0)
        {
            text = Join(text, chance);
        }

        var charges = Integer(ability, InfoPopupSystem.AbilityChargesProp);
        return charges > 0 ? string.Create(CultureInfo.InvariantCulture, $"{text} \u00d7{charges}") : text;
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + " " + b;

    private static string Text(IViewModel vm, string key) => vm.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;

    private static int Integer(IViewModel vm, string key) => vm.GetInteger(NameId.Intern(key), required: false)?.Value ?? 0;

    private static float Float(IViewModel vm, string key) => vm.GetFloat(NameId.Intern(key), required: false)?.Value ?? 0;

    private static bool Boolean(IViewModel vm, string key) => vm.GetBoolean(NameId.Intern(key), required: false)?.Value ?? false;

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

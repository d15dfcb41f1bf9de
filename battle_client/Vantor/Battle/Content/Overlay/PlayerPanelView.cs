using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// One player's panel: name, rating, lives, health and stamina bars with their numbers, armor, a row of buff and a
/// row of debuff chips with their amounts (each row lined up by a custom layout that closes the gap of a hidden
/// chip, and as wide as its chips), and the marks for ready, idle, surrendered and fatigue. It shows one
/// element of "battle/players" and hides while there is none. The bars' fills ease to their share.
/// </summary>
public sealed class PlayerPanelView
{
    public const int ChipsPerRow = 4;

    /// <summary>Health between two notches of the health bar.</summary>
    public const float HealthPerNotch = 25;
    public const float ChipSpacing = 4;
    public static readonly Vector2 Size = new(220, 104);
    public static readonly Vector2 ChipSize = new(48, 14);

    // The panel's lines in from its sides; the marks' tags and how far above the panel their row stands.
    private const float Side = 8;
    private const float MarkRise = 20;
    private static readonly Vector2 MarkSize = new(54, 16);

    /// <summary>How far the row of marks reaches above the panel.</summary>
    public const float MarksHeight = MarkRise;

    private readonly OverlayBindings _element = new();
    private readonly OverlayBindings _buffItems = new();
    private readonly OverlayBindings _debuffItems = new();
    private readonly ElementViewModel _shown;
    private readonly TextLabel _name;
    private readonly TextLabel _rating;
    private readonly TextLabel _lives;
    private readonly TextLabel _armor;
    private readonly OverlayBar _health;
    private readonly OverlayBar _stamina;
    private readonly Chip[] _buffs = new Chip[ChipsPerRow];
    private readonly Chip[] _debuffs = new Chip[ChipsPerRow];
    private readonly Mark _ready;
    private readonly Mark _idle;
    private readonly Mark _surrendered;
    private readonly Mark _fatigue;
    private int _livesValue;
    private int _maxLives;
    private ICollection? _buffList;
    private ICollection? _debuffList;

    internal PlayerPanelView(RectTransform rect, bool mirrored)
    {
        Rect = rect;
        Fill(rect, OverlayColors.Panel);
        // Down from the panel's top, in from its sides: name and rating, lives and armour, the two bars, then the chip rows.
        RectTransform Left(string name, float down, Vector2 size) => Layout.At(name, rect, Anchor.TopLeft, size, new Vector2(Side, down));
        RectTransform Right(string name, float down, Vector2 size) => Layout.At(name, rect, Anchor.TopRight, size, new Vector2(Side, down));
        var across = Size.X - 2 * Side;
        _name = Label(Left("name", 4, new Vector2(134, 18)), string.Empty, 14, OverlayColors.Text, TextAnchor.MiddleLeft);
        _rating = Label(Right("rating", 4, new Vector2(70, 18)), string.Empty, 12, OverlayColors.Gold, TextAnchor.MiddleRight);
        _lives = Label(Left("lives", 22, new Vector2(110, 16)), string.Empty, 12, OverlayColors.Health, TextAnchor.MiddleLeft);
        _armor = Label(Right("armor", 22, new Vector2(90, 16)), string.Empty, 12, OverlayColors.Crystal, TextAnchor.MiddleRight);
        _health = OverlayBar.Build(Left("health", 40, new Vector2(across, 16)), OverlayColors.Health, 11);
        _stamina = OverlayBar.Build(Left("stamina", 58, new Vector2(across, 12)), OverlayColors.Stamina, 10);
        _shown = rect.SceneObject.AddComponent<ElementViewModel>();
        Notches = AddNotches(_health, _shown);
        ImpactFlash = AddImpactFlash(rect, _shown);
        _health.EasedFill = _stamina.EasedFill = true;
        HealthFill = HudMotion.EaseFill(_health.Rect, _health.Fill, _shown, OverlayKeys.PlayerHealth, OverlayKeys.PlayerMaxHealth);
        StaminaFill = HudMotion.EaseFill(_stamina.Rect, _stamina.Fill, _shown, OverlayKeys.PlayerStamina, OverlayKeys.PlayerMaxStamina);
        HudArt.Figure(_lives, "heart");
        HudArt.Figure(_armor, "shield");
        HudArt.Figure(_health.Text, null);
        HudArt.Figure(_stamina.Text, null);
        BuffRow = ChipRow(rect, "buffs", 72);
        DebuffRow = ChipRow(rect, "debuffs", 88);
        for (var i = 0; i < ChipsPerRow; i++)
        {
            _buffs[i] = new Chip(BuffRow, "buff " + i);
            _debuffs[i] = new Chip(DebuffRow, "debuff " + i);
        }

        // The marks stand in a row just above the panel, from its outer edge inwards.
        var marks = Layout.At("marks", rect, mirrored ? Anchor.TopRight : Anchor.TopLeft, new Vector2(Size.X, MarkSize.Y + 2), new Vector2(0, -MarkRise));
        var edge = mirrored ? Anchor.Right : Anchor.Left;
        var step = MarkSize.X + 2;
        _ready = new Mark(marks, "ready", edge, 0, "READY", OverlayColors.Ready);
        _idle = new Mark(marks, "idle", edge, step, "IDLE", OverlayColors.Plain);
        _surrendered = new Mark(marks, "surrendered", edge, step * 2, "GAVE UP", OverlayColors.Danger);
        _fatigue = new Mark(marks, "fatigue", edge, step * 3, string.Empty, OverlayColors.Debuff);
        rect.SceneObject.IsActive = false;
    }

    /// <summary>The panel's rectangle; floating numbers and other effects of this player go under it.</summary>
    public RectTransform Rect { get; }

    /// <summary>The row of buff chips; its width is that of the chips it shows.</summary>
    public RectTransform BuffRow { get; }

    public RectTransform DebuffRow { get; }

    /// <summary>The health bar's notches, one every <see cref="HealthPerNotch"/>.</summary>
    public Views.HealthNotchesPresenter Notches { get; }

    /// <summary>Flashes the panel when its player takes a damage impact.</summary>
    public Views.DamageImpactEffectPresenter ImpactFlash { get; }

    /// <summary>The element shown now, or none.</summary>
    public IViewModel? Element { get; private set; }

    public TextLabel NameLabel => _name;

    public TextLabel HealthText => _health.Text;

    /// <summary>The health fill's eased share.</summary>
    internal Reactive.Adapters.FloatDampingAdapter HealthFill { get; }

    internal Reactive.Adapters.FloatDampingAdapter StaminaFill { get; }

    /// <summary>Where the health fill ends, as a share of the bar.</summary>
    public float HealthFillShare => _health.Fill.AnchorMax.X;

    public TextLabel StaminaText => _stamina.Text;

    public bool IsReadyShown => _ready.IsShown;

    public bool IsSurrenderedShown => _surrendered.IsShown;

    public bool IsIdleShown => _idle.IsShown;

    public bool IsFatigueShown => _fatigue.IsShown;

    /// <summary>Texts of the chips shown: buffs, then debuffs.</summary>
    public IEnumerable<string> ChipTexts => _buffs.Concat(_debuffs).Where(static c => c.IsShown).Select(static c => c.Text);

    /// <summary>Shows another element (none hides the panel); the old one's subscriptions end.</summary>
    public void Bind(IViewModel? element)
    {
        if (ReferenceEquals(element, Element))
        {
            return;
        }

        Release();
        Element = element;

        // Through an inactive panel, so the bars' adapters bind the new element.
        Rect.SceneObject.IsActive = false;
        _shown.Element = element;
        Rect.SceneObject.IsActive = element is not null;
        if (element is null)
        {
            return;
        }

        _element.Text(element, OverlayKeys.PlayerNickname, v => _name.Text = v);
        _element.Integer(element, OverlayKeys.PlayerRating, v => NumberText.Set(_rating, "\u2605 ", v));
        _element.Integer(element, OverlayKeys.PlayerLives, v => ShowLives(v, _maxLives));
        _element.Integer(element, OverlayKeys.PlayerMaxLives, v => ShowLives(_livesValue, v));
        _element.Integer(element, OverlayKeys.PlayerArmor, v =>
        {
            if (v > 0)
            {
                NumberText.Set(_armor, "Armor ", v);
            }
            else
            {
                _armor.SetText(default);
            }
        });
        _element.Integer(element, OverlayKeys.PlayerMaxHealth, _health.SetMax);
        // A fighter who fell below zero reads 0.
        _element.Integer(element, OverlayKeys.PlayerHealth, v => _health.SetValue(Math.Max(0, v)));
        _element.Integer(element, OverlayKeys.PlayerMaxStamina, _stamina.SetMax);
        _element.Integer(element, OverlayKeys.PlayerStamina, _stamina.SetValue);
        _element.Boolean(element, OverlayKeys.PlayerIsAfk, _idle.Show);
        _element.Boolean(element, OverlayKeys.PlayerIsFatigue, _fatigue.Show);
        _element.Integer(element, OverlayKeys.PlayerFatigueValue, v => NumberText.Set(_fatigue.Text, "FATIGUE ", v));
        _buffList = _element.Collection(element, OverlayKeys.PlayerBuffs, () => ShowChips(_buffList, _buffs, _buffItems, OverlayColors.Buff));
        _debuffList = _element.Collection(element, OverlayKeys.PlayerDebuffs, () => ShowChips(_debuffList, _debuffs, _debuffItems, OverlayColors.Debuff));
        // The first call ran before the field was set.
        ShowChips(_buffList, _buffs, _buffItems, OverlayColors.Buff);
        ShowChips(_debuffList, _debuffs, _debuffItems, OverlayColors.Debuff);
    }

    public void SetReady(bool ready) => _ready.Show(ready);

    public void SetSurrendered(bool surrendered) => _surrendered.Show(surrendered);

    internal void Release()
    {
        _buffItems.Dispose();
        _debuffItems.Dispose();
        _element.Dispose();
        _buffList = null;
        _debuffList = null;
        Element = null;
    }

    // Thin marks over the fill, under the bar's number; they bind with the panel's next element.
    private static Views.HealthNotchesPresenter AddNotches(OverlayBar bar, ElementViewModel shown)
    {
        var layer = Stretched("notches", bar.Rect);
        layer.SetSiblingIndex(bar.Fill.GetSiblingIndex() + 1);
        var template = RectTransform.Create("notch", layer);
        template.AnchorMin = new Vector2(0, 0.2f);
        template.AnchorMax = new Vector2(0, 0.8f);
        template.SizeDelta = new Vector2(1, 0);
        var image = template.SceneObject.AddComponent<Image>();
        image.Color = new Color(0, 0, 0, 0.45f);
        image.RaycastTarget = false;
        template.SceneObject.SetActive(false);
        var notches = layer.SceneObject.AddComponent<Views.HealthNotchesPresenter>();
        notches.step = HealthPerNotch;
        notches.pattern = [new Views.HealthNotchesPresenter.Pattern { patternImage = image }];
        notches.maxHealthValue = new NumericBinding(shown, OverlayKeys.PlayerMaxHealth, PropertyType.Integer);
        return notches;
    }

    private static Views.DamageImpactEffectPresenter AddImpactFlash(RectTransform panel, ElementViewModel shown)
    {
        var cover = Fill("impact flash", panel, new Color(1, 1, 1, 0));
        cover.RaycastTarget = false;
        cover.SceneObject.SetActive(false);
        var flash = panel.SceneObject.AddComponent<PanelFlash>();
        flash.image = cover;
        var impact = panel.SceneObject.AddComponent<Views.DamageImpactEffectPresenter>();
        impact.onDamageInfliclted = new EventBinding(shown, OverlayKeys.PlayerDamageNumberShow);
        impact.impactTypeId = new IntegerBinding(shown, OverlayKeys.PlayerDamageNumberImpactId);
        impact.requiredImpactType = Foundation.ImpactType.Damage;
        impact.effect = flash;
        return impact;
    }

    // A row whose chips stand side by side from its left edge and whose width follows them.
    private static RectTransform ChipRow(RectTransform panel, string name, float down)
    {
        var row = Layout.At(name, panel, Anchor.TopLeft, new Vector2(0, ChipSize.Y), new Vector2(Side, down));
        var layout = row.SceneObject.AddComponent<Tolmarin.CustomHorizontalLayout>();
        layout.Spacing = ChipSpacing;
        row.SceneObject.AddComponent<Tolmarin.CustomContentSizeFitter>().Layout = layout;
        return row;
    }

    private void ShowLives(int lives, int max)
    {
        _livesValue = lives;
        _maxLives = max;
        NumberText.Pair(_lives, "\u2665 ", lives, " / ", max);
    }

    private static void ShowChips(ICollection? list, Chip[] chips, OverlayBindings items, Color color)
    {
        items.Dispose();
        var count = list?.Length ?? 0;
        for (var i = 0; i < chips.Length; i++)
        {
            var chip = chips[i];
            if (i >= count)
            {
                chip.Hide();
                continue;
            }

            var item = list!.GetItem(i);
            chip.Show(color);
            items.Text(item, OverlayKeys.EffectViewId, chip.SetViewId);
            items.Integer(item, OverlayKeys.EffectAmount, chip.SetAmount);
        }
    }

    /// <summary>A buff or debuff: its view id and amount; without a view id a plain chip with the amount.</summary>
    private sealed class Chip
    {
        private const int ShownIdLength = 6;
        private readonly Image _image;
        private readonly TextLabel _label;
        private readonly Vantor.UI.Styles.Applicators.StyledSpriteNameApplicator? _icon;
        private string _viewId = string.Empty;
        private string? _shownId;
        private int _amount;
        private Color _color;

        public Chip(RectTransform row, string name)
        {
            var rect = Layout.At(name, row, Anchor.TopLeft, ChipSize);
            (_image, _label) = Tag(rect, OverlayColors.Plain, string.Empty, 10, OverlayColors.Text);
            // With the art: the effect's chip at the left and its stack in the figures' font.
            _icon = HudArt.ChipIcon(rect, 14);
            if (_icon is not null)
            {
                HudArt.Figure(_label, null);
                _label.Alignment = TextAnchor.MiddleRight;
            }

            rect.SceneObject.AddComponent<Tolmarin.CustomElement>();
            rect.SceneObject.IsActive = false;
        }

        public bool IsShown => _image.SceneObject.IsActive;

        public string Text => _label.Text;

        public void Show(Color color)
        {
            _color = color;
            _image.SceneObject.IsActive = true;
        }

        public void Hide() => _image.SceneObject.IsActive = false;

        public void SetViewId(string viewId)
        {
            _viewId = viewId;
            Refresh();
        }

        public void SetAmount(int amount)
        {
            _amount = amount;
            Refresh();
        }

        private void Refresh()
        {
            _image.Color = _viewId.Length == 0 ? OverlayColors.Plain : _color;
            if (_icon is not null)
            {
                // The sprite loads once per view id, not with every change of the stack.
                if (!string.Equals(_viewId, _shownId, StringComparison.Ordinal))
                {
                    _shownId = _viewId;
                    _icon.Apply(_viewId);
                }

                NumberText.Set(_label, default, _amount);
                return;
            }

            Span<char> text = stackalloc char[24];
            var id = _viewId.AsSpan(0, Math.Min(_viewId.Length, ShownIdLength));
            id.CopyTo(text);
            var n = id.Length;
            if (n > 0)
            {
                text[n++] = ' ';
            }
            else
            {
                text[n++] = '\u00d7';
            }

            _amount.TryFormat(text[n..], out var written, default, System.Globalization.CultureInfo.InvariantCulture);
            _label.SetText(text[..(n + written)]);
        }
    }

    /// <summary>A small tag above the panel, shown while its flag is set.</summary>
    private sealed class Mark
    {
        private readonly RectTransform _rect;

        public Mark(RectTransform parent, string name, Anchor edge, float inwards, string text, Color color)
        {
            _rect = Layout.At(name, parent, edge, MarkSize, new Vector2(inwards, 0));
            Text = Tag(_rect, color, text, 10, OverlayColors.Text).Text;
            _rect.SceneObject.IsActive = false;
        }

        public TextLabel Text { get; }

        public bool IsShown => _rect.SceneObject.IsActive;

        public void Show(bool shown) => _rect.SceneObject.IsActive = shown;
    }
}

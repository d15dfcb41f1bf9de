using System.Text;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The local player's character: whose it is, what sets its abilities off and what they do, as a few short lines
/// standing on the player's panel, in the free column between the emoji picker and the board. Hidden while no trigger
/// is shown, and outside packing or in the fight view, where the two fighting bags take that column.
/// </summary>
public sealed class CharacterAbilitiesView : Behaviour
{
    public const string RootName = "character abilities";
    public const int AbilityLines = 5;
    public const int MaxLineLength = 18;
    // Room for the heading, the trigger and every ability line.
    public static readonly Vector2 Size = new(94, (2 + AbilityLines) * 14);
    private const float LineHeight = 14;

    private readonly OverlayBindings _bindings = new();
    private readonly OverlayBindings _items = new();
    // The heading, the trigger, then one line per ability.
    private const int FirstAbility = 2;
    private readonly TextLabel[] _lines = new TextLabel[FirstAbility + AbilityLines];
    private RectTransform? _root;
    private ICollection? _abilities;
    private string _triggerType = string.Empty;
    private string _triggerValue = string.Empty;
    private string _character = string.Empty;
    private float _packingTimer;
    private bool _finished;
    private bool _battleView;
    private bool _built;

    /// <summary>The lines shown now: the heading naming whose abilities they are, the trigger, then one per ability.</summary>
    public IEnumerable<string> ShownLines => _root is { SceneObject.IsActive: true }
        ? _lines.Where(static l => l.SceneObject.IsActive).Select(static l => l.Text)
        : [];

    /// <summary>"ArmorGain" as "Armor gain": the collector's type names read as words.</summary>
    public static string Words(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return string.Empty;
        }

        var text = new StringBuilder(name.Length + 8);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (i > 0 && char.IsUpper(c) && !char.IsUpper(name[i - 1]))
            {
                text.Append(' ');
            }

            text.Append(i == 0 ? c : char.ToLowerInvariant(c));
        }

        return text.ToString();
    }

    /// <summary>One ability as a line: its words, amount, charges and chance, cut to the column's width.</summary>
    public static string AbilityLine(string? type, string? value, int charges, string? chance)
    {
        var text = new StringBuilder("\u2022 ").Append(Words(type));
        if (!string.IsNullOrEmpty(value))
        {
            text.Append(' ').Append(value);
        }

        if (charges > 0)
        {
            text.Append(" \u00d7").Append(charges.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        if (!string.IsNullOrEmpty(chance))
        {
            text.Append(' ').Append(chance);
        }

        return Cut(text.ToString());
    }

    /// <summary>"knight" as "Your knight": the heading says whose abilities the lines are.</summary>
    public static string Heading(string? characterId) =>
        Cut(string.IsNullOrEmpty(characterId) ? "Your character" : "Your " + Words(characterId).ToLowerInvariant());

    /// <summary>The trigger by the language table's name of it ("At battle start"), with its value.</summary>
    public static string TriggerLine(string? type, string? value)
    {
        var name = Vantor.Game.DisplayNames.Of(Reactive.Adapters.LocalizedEntityType.TraitTrigger, type);
        return Cut(string.IsNullOrEmpty(value) ? name : name + " " + value);
    }

    protected override void Start() => Build();

    protected override void OnDestroy()
    {
        _items.Dispose();
        _bindings.Dispose();
    }

    // Built on the live overlay after its HUD, so the panel to stand on exists.
    private void Build()
    {
        if (_built || SceneObject.GetComponent<SatchelOverlayView>() is not { } hud || SceneObject.GetComponent<ViewModelBase>() is not { } overlay)
        {
            return;
        }

        _built = true;
        var panel = hud.Build().ProtagonistPanel.Rect;
        _root = Place(RootName, panel, Vector2.One, new Vector2(0, SatchelOverlayView.AboveTeammateLine), Size);
        _root.Pivot = new Vector2(1, 0);
        Lines(_lines, _root, Vector2.Zero, Size.X, LineHeight, 10, OverlayColors.Text);
        _lines[0].Color = OverlayColors.Text;
        _lines[0].FontSize = 11;
        _lines[1].Color = OverlayColors.Gold;
        foreach (var line in _lines)
        {
            line.SceneObject.IsActive = false;
        }

        _root.SceneObject.IsActive = false;
        _bindings.Text(overlay, OverlayKeys.ProtagonistCharacterId, v => _character = v, ShowTrigger);
        _bindings.Text(overlay, OverlayKeys.CharacterInfoTriggerType, v => _triggerType = v, ShowTrigger);
        _bindings.Text(overlay, OverlayKeys.CharacterInfoTriggerValue, v => _triggerValue = v, ShowTrigger);
        _bindings.Float(overlay, OverlayKeys.BattlePackingTimer, v => _packingTimer = v, ShowRoot);
        _bindings.Boolean(overlay, OverlayKeys.BattleIsFinished, v => _finished = v, ShowRoot);
        _bindings.Boolean(overlay, BattleContent.ShowBattleItemsKey, v => _battleView = v, ShowRoot);
        _abilities = _bindings.Collection(overlay, OverlayKeys.CharacterInfoAbilities, ShowAbilities);
        ShowAbilities();
    }

    private void ShowTrigger()
    {
        _lines[0].Text = Heading(_character);
        _lines[0].SceneObject.IsActive = _triggerType.Length > 0;
        _lines[1].Text = TriggerLine(_triggerType, _triggerValue);
        _lines[1].SceneObject.IsActive = _triggerType.Length > 0;
        ShowRoot();
    }

    private void ShowRoot()
    {
        if (_root is not null)
        {
            _root.SceneObject.IsActive = _triggerType.Length > 0 && _packingTimer > 0 && !_finished && !_battleView;
        }
    }

    // The lines stand on the bottom of the column, just above the panel, however many there are.
    private void Layout(int abilities)
    {
        var free = AbilityLines - Math.Min(abilities, AbilityLines);
        for (var i = 0; i < _lines.Length; i++)
        {
            ((RectTransform)_lines[i].SceneObject.Transform).AnchoredPosition = new Vector2(0, -(free + i) * LineHeight);
        }
    }

    private void ShowAbilities()
    {
        _items.Dispose();
        var count = _abilities?.Length ?? 0;
        Layout(count);
        for (var i = 0; i < AbilityLines; i++)
        {
            var line = _lines[FirstAbility + i];
            line.SceneObject.IsActive = i < count;
            if (i >= count)
            {
                continue;
            }

            var item = _abilities!.GetItem(i);
            var type = string.Empty;
            var value = string.Empty;
            var chance = string.Empty;
            var charges = 0;
            void Show() => line.Text = AbilityLine(type, value, charges, chance);
            _items.Text(item, OverlayKeys.AbilityType, v => type = v, Show);
            _items.Text(item, OverlayKeys.AbilityValue, v => value = v, Show);
            _items.Integer(item, OverlayKeys.AbilityCharges, v => charges = v, Show);
            _items.Text(item, OverlayKeys.AbilityChance, v => chance = v, Show);
        }
    }

    private static string Cut(string text) => text.Length <= MaxLineLength ? text : string.Concat(text.AsSpan(0, MaxLineLength - 1), "\u2026");
}

/*
 * Builds and fills the rows for an item's triggers, each a heading over a nested list of ability
 * lines. The static Build methods prepare a template once: they create the labels and rectangles
 * and attach the part that drives them. On a view, Awake then looks those pieces up, Watch
 * subscribes to the item's properties, and each callback runs Show, which reads the properties
 * again and rewrites the text. TriggerView and the nested AbilityLine follow the same path, one
 * level apart, with the inner list's template linking them.
 */
using System.Globalization;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Applicators;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;
using Vantor.Battle.Satchel;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// One trigger of the item popup's list: its heading ("On hit:") when it has a type, over a list of its abilities
/// that shows them all; the view is as high as the trigger's "layout/size".
/// </summary>
internal sealed class TriggerView : ItemPart
{
    private const string HeadingName = "heading";
    private const string AbilitiesName = "abilities";
    private const float LineHeight = InfoPopupTable.LineHeight;

    /// <summary>
    /// These three stay null until Awake finds them; Show does nothing while the heading or the
    /// abilities are missing, and Lines then yields nothing.
    /// </summary>
    private TextLabel? _heading;
    private RectTransform? _abilities;
    private ScrollCollectionApplicator? _list;

    /// <summary>The heading when shown, then the abilities in view.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            // A hidden heading is left out rather than returned as an empty line, while an ability
            // view without a label still counts as an empty string.
            var heading = _heading is { SceneObject.IsActive: true } ? [_heading.Text] : Array.Empty<string>();
            var abilities = _list?.FrameItems.OfType<SubViewModelFactory>().Select(static a => a.SceneObject.GetComponent<TextLabel>()?.Text ?? string.Empty) ?? [];
            return heading.Concat(abilities);
        }
    }

    /// <summary>Makes the trigger template's view: its size follows its item, then the heading and the abilities' list.</summary>
    public static void Build(SubViewModelFactory template)
    {
        var root = (RectTransform)template.SceneObject.Transform;
        var width = root.SizeDelta.X;
        var size = template.SceneObject.AddComponent<RectSizeApplicator>();
        size.Axis = RectTransform.Axis.Vertical;
        size.Source = new FloatBinding(template, InfoPopupTable.SizeProp);
        Label(HeadingName, root, new Vector2(0, 1), Vector2.Zero, new Vector2(width, LineHeight), string.Empty, 10, OverlayColors.Gold, TextAnchor.MiddleLeft);
        var abilities = RectTransform.Create(AbilitiesName, root);
        // Anchored to both corners of the view, the list takes its size relative to the view's, so
        // Show can shrink it with a negative size.
        abilities.AnchorMin = Vector2.Zero;
        abilities.AnchorMax = Vector2.One;
        abilities.Pivot = new Vector2(0, 1);
        var inner = WidgetList.Column(abilities, template, InfoPopupSystem.ActionsEffectsCollectionProp, width, takesPointer: false);
        AbilityLine.Build(inner.Template);
        // Added after the heading and the abilities exist, because Awake finds both by the names
        // given here.
        template.SceneObject.AddComponent<TriggerView>();
    }

    protected override void Awake()
    {
        _heading = ChildLabel(HeadingName);
        _abilities = SceneObject.Transform.Find(AbilitiesName) as RectTransform;
        _list = _abilities?.SceneObject.GetComponent<ScrollCollectionApplicator>();
    }

    private protected override void Watch(IViewModel item, OverlayBindings bindings)
    {
        // The heading is made of both properties, so a change to either rebuilds all of it, in
        // whatever order they arrive.
        bindings.Text(item, InfoPopupSystem.TriggerTypeProp, _ => Show(item));
        bindings.Text(item, InfoPopupSystem.TriggerValueProp, _ => Show(item));
    }

    protected override void Show(IViewModel item)
    {
        if (_heading is null || _abilities is null)
        {
            return;
        }

        var type = Text(item, InfoPopupSystem.TriggerTypeProp);
        // The type alone decides whether there is a heading: with an empty type the value is
        // ignored and the text is cleared.
        _heading.SceneObject.IsActive = type.Length > 0;
        _heading.Text = type.Length > 0
            ? ItemPopupView.Join(Vantor.Game.DisplayNames.Of(Reactive.Adapters.LocalizedEntityType.TraitTrigger, type), Text(item, InfoPopupSystem.TriggerValueProp)) + ":"
            : string.Empty;

        // The abilities fill the view below the heading, or all of it without one.
        var inset = type.Length > 0 ? LineHeight : 0;
        // The top edge moves down by the inset and the height shrinks by as much, so the bottom
        // edge stays on the view's bottom. In a view three lines high, a heading leaves two lines
        // for the abilities.
        _abilities.AnchoredPosition = new Vector2(0, -inset);
        _abilities.SizeDelta = new Vector2(0, -inset);
    }

    /// <summary>One ability's line: "• Poison 2 25%", and "×3" for charges.</summary>
    private sealed class AbilityLine : ItemPart
    {
        private TextLabel? _label;

        public static void Build(SubViewModelFactory template)
        {
            var root = (RectTransform)template.SceneObject.Transform;
            root.SizeDelta = new Vector2(root.SizeDelta.X, LineHeight);
            // The label sits on the row's own object, not on a child, which is why Awake and
            // TriggerView.Lines fetch it with GetComponent.
            Label(root, string.Empty, 10, OverlayColors.Text, TextAnchor.MiddleLeft);
            template.SceneObject.AddComponent<AbilityLine>();
        }

        protected override void Awake() => _label = SceneObject.GetComponent<TextLabel>();

        private protected override void Watch(IViewModel item, OverlayBindings bindings)
        {
            bindings.Text(item, InfoPopupSystem.AbilityTypeProp, _ => Show(item));
            bindings.Text(item, InfoPopupSystem.AbilityValueProp, _ => Show(item));
            bindings.Text(item, InfoPopupSystem.AbilityChanceProp, _ => Show(item));
            bindings.Integer(item, InfoPopupSystem.AbilityChargesProp, _ => Show(item));
        }

        protected override void Show(IViewModel item)
        {
            if (_label is null)
            {
                return;
            }

            // Type and value come first, then the chance if there is one, then the charges:
            // "Poison", "2", "25%" and 3 charges give "• Poison 2 25% ×3".
            var text = ItemPopupView.Join(Text(item, InfoPopupSystem.AbilityTypeProp), Text(item, InfoPopupSystem.AbilityValueProp));
            var chance = Text(item, InfoPopupSystem.AbilityChanceProp);
            if (chance.Length > 0)
            {
                text = ItemPopupView.Join(text, chance);
            }

            var charges = Integer(item, InfoPopupSystem.AbilityChargesProp);
            // Zero or negative charges add no suffix. The invariant culture keeps the count's
            // format the same on every machine.
            _label.Text = "\u2022 " + (charges > 0 ? string.Create(CultureInfo.InvariantCulture, $"{text} \u00d7{charges}") : text);
        }
    }
}

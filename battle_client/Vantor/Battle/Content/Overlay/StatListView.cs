using Playhost;
using ReactiveBindings;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// A list of the bag's stats from an overlay collection of "stat/…" elements, in a scroll view of a few rows: a
/// caption, the value and, while the held item would change it, the change in green for an upgrade and red
/// otherwise. Only the rows in view have views.
/// </summary>
public sealed class StatListView
{
    public const float RowHeight = 13;

    // Between the panel's edges and its rows.
    private static readonly Vector2 Inset = new(6, 3);

    /// <summary>The keys of one stat element; each row is <see cref="RowHeight"/> high, as authored.</summary>
    public static readonly Utility.TableJson.Property[] ItemProperties =
    [
        new(OverlayKeys.StatId, PropertyType.String), new(OverlayKeys.StatValue, PropertyType.String), new(OverlayKeys.StatHasChange, PropertyType.Boolean),
        new(OverlayKeys.StatChangeValue, PropertyType.String), new(OverlayKeys.StatIsUpgrade, PropertyType.Boolean),
        new(WidgetList.SizeKey, PropertyType.Float, RowHeight),
    ];

    private readonly WidgetList? _list;

    internal StatListView(RectTransform rect, IViewModel? overlay, string key)
    {
        Rect = rect;
        Fill(rect, OverlayColors.Panel);
        if (overlay is not ViewModelBase source)
        {
            return;
        }

        // A fixed size, not stretched: the list reads its width from it.
        var viewport = Layout.At("rows", rect, Anchor.TopLeft, rect.SizeDelta - Inset - Inset, Inset);
        // The row is built before the list binds: rows made from a bare template would stay empty and flat.
        _list = WidgetList.Column(viewport, source, key, viewport.SizeDelta.X, buildRow: BuildRow);
    }

    public RectTransform Rect { get; }

    /// <summary>The rows in view (at least in part), as "caption value change".</summary>
    public IEnumerable<string> RowTexts => _list?.Visible.Select(static v => v.SceneObject.GetComponent<StatRow>()?.Describe() ?? string.Empty) ?? [];

    /// <summary>The virtual list behind the rows; none without an overlay.</summary>
    internal WidgetList? List => _list;

    /// <summary>The caption shown for a stat id; an unknown id shows as it is.</summary>
    public static string Caption(string id) => id switch
    {
        "dps" => "Damage/s",
        "health" => "Health",
        "health_regen" => "Heal/s",
        "stamina" => "Stamina",
        "stamina_regen" => "Stamina/s",
        "stamina_usage" => "Uses/s",
        "stamina_cons" => "Stamina use",
        _ => id,
    };

    private static void BuildRow(RectTransform row)
    {
        var width = row.SizeDelta.X;
        row.SizeDelta = new Vector2(width, RowHeight);
        // Caption, value and change side by side at shares of the row's width.
        var line = Layout.Row(row, 0);
        Label(line.Add("caption", width * 0.5f), string.Empty, 10, OverlayColors.Dim, TextAnchor.MiddleLeft);
        Label(line.Add("value", width * 0.22f), string.Empty, 10, OverlayColors.Text, TextAnchor.MiddleRight);
        Label(line.Skip(width * 0.02f).Add("change", width * 0.26f), string.Empty, 10, OverlayColors.Upgrade, TextAnchor.MiddleRight);
        row.SceneObject.AddComponent<StatRow>();
    }

    /// <summary>One stat row: its caption, value and change labels follow the row's item.</summary>
    internal sealed class StatRow : ItemPart
    {
        private TextLabel? _caption;
        private TextLabel? _value;
        private TextLabel? _change;

        public string Describe() => _change is { SceneObject.IsActive: true }
            ? _caption?.Text + " " + _value?.Text + " " + _change.Text
            : _caption?.Text + " " + _value?.Text;

        protected override void Awake()
        {
            _caption = ChildLabel("caption");
            _value = ChildLabel("value");
            _change = ChildLabel("change");
        }

        private protected override void Watch(IViewModel item, OverlayBindings bindings)
        {
            bindings.Text(item, OverlayKeys.StatId, _ => Show(item));
            bindings.Text(item, OverlayKeys.StatValue, _ => Show(item));
            bindings.Text(item, OverlayKeys.StatChangeValue, _ => Show(item));
            bindings.Boolean(item, OverlayKeys.StatHasChange, _ => Show(item));
            bindings.Boolean(item, OverlayKeys.StatIsUpgrade, _ => Show(item));
        }

        protected override void Show(IViewModel item)
        {
            if (_caption is null || _value is null || _change is null)
            {
                return;
            }

            _caption.Text = Caption(Text(item, OverlayKeys.StatId));
            _value.Text = Text(item, OverlayKeys.StatValue);
            _change.Text = Text(item, OverlayKeys.StatChangeValue);
            _change.Color = Boolean(item, OverlayKeys.StatIsUpgrade) ? OverlayColors.Upgrade : OverlayColors.Defeat;
            _change.SceneObject.IsActive = Boolean(item, OverlayKeys.StatHasChange);
        }
    }
}

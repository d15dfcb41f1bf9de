using Playhost;
using ReactiveBindings;
using static Vantor.Battle.Content.Overlay.OverlayWidgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// A list of the bag's stats from an overlay collection of "stat/…" elements: a caption, the value and, while the
/// held item would change it, the change in green for an upgrade and red otherwise.
/// </summary>
public sealed class StatListView
{
    public const float RowHeight = 13;

    private readonly OverlayBindings _list = new();
    private readonly OverlayBindings _items = new();
    private readonly Row[] _rows;
    private readonly ICollection? _collection;

    internal StatListView(RectTransform rect, IViewModel? overlay, string key, int rows)
    {
        Rect = rect;
        Fill(rect, OverlayColors.Panel);
        _rows = new Row[rows];
        for (var i = 0; i < rows; i++)
        {
            _rows[i] = new Row(rect, i);
        }

        _collection = _list.Collection(overlay, key, Refresh);
        Refresh();
    }

    public RectTransform Rect { get; }

    /// <summary>The rows shown, as "caption value change".</summary>
    public IEnumerable<string> RowTexts => _rows.Where(static r => r.IsShown).Select(static r => r.Describe());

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

    internal void Release()
    {
        _items.Dispose();
        _list.Dispose();
    }

    private void Refresh()
    {
        _items.Dispose();
        var count = _collection?.Length ?? 0;
        for (var i = 0; i < _rows.Length; i++)
        {
            var row = _rows[i];
            row.Show(i < count);
            if (i >= count)
            {
                continue;
            }

            var item = _collection!.GetItem(i);
            _items.Text(item, "stat/id", v => row.Caption.Text = Caption(v));
            _items.Text(item, "stat/value", v => row.Value.Text = v);
            _items.Text(item, "stat/change-value", v => row.Change.Text = v);
            _items.Boolean(item, "stat/has-change", row.ShowChange);
            _items.Boolean(item, "stat/is-upgrade", v => row.Change.Color = v ? OverlayColors.Upgrade : OverlayColors.Defeat);
        }
    }

    private sealed class Row
    {
        private readonly RectTransform _rect;

        public Row(RectTransform parent, int index)
        {
            _rect = Place("stat " + index, parent, new Vector2(0, 1), new Vector2(6, -3 - index * RowHeight), new Vector2(parent.SizeDelta.X - 12, RowHeight));
            var width = _rect.SizeDelta.X;
            Caption = Label("caption", _rect, Vector2.Zero, Vector2.Zero, new Vector2(width * 0.5f, RowHeight), string.Empty, 10, OverlayColors.Dim,
                TextAnchor.MiddleLeft);
            Value = Label("value", _rect, Vector2.Zero, new Vector2(width * 0.5f, 0), new Vector2(width * 0.22f, RowHeight), string.Empty, 10,
                OverlayColors.Text, TextAnchor.MiddleRight);
            Change = Label("change", _rect, Vector2.Zero, new Vector2(width * 0.74f, 0), new Vector2(width * 0.26f, RowHeight), string.Empty, 10,
                OverlayColors.Upgrade, TextAnchor.MiddleRight);
            Change.SceneObject.IsActive = false;
            _rect.SceneObject.IsActive = false;
        }

        public TextLabel Caption { get; }

        public TextLabel Value { get; }

        public TextLabel Change { get; }

        public bool IsShown => _rect.SceneObject.IsActive;

        public void Show(bool shown) => _rect.SceneObject.IsActive = shown;

        public void ShowChange(bool shown) => Change.SceneObject.IsActive = shown;

        public string Describe() => Change.SceneObject.IsActive ? Caption.Text + " " + Value.Text + " " + Change.Text : Caption.Text + " " + Value.Text;
    }
}

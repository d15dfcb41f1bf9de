using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Adapters;
using ReactiveBindings.Bindings;
using ReactiveBindings.Views;
using Vantor.Battle.BattleModes;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Battle.Content.Overlay;

/// <summary>
/// The result screen's rows of "battle/players": name, rating and lives of each player, the local player's row in
/// gold, in a list that places its rows itself, upwards; it shows the players back to front, so the local player
/// stands on top.
/// </summary>
internal sealed class ResultPlayerRows
{
    public const string RootName = "player rows";
    public const float RowWidth = 300;
    public const float Spacing = 4;

    private readonly WidgetList _list;

    /// <summary>The viewport's size: two rows in view.</summary>
    public static Vector2 Size => new(RowWidth, 2 * SatchelOverlayTable.PlayerRowSize + Spacing);

    /// <param name="viewport">The list's rectangle, of <see cref="Size"/>, placed by the screen.</param>
    public ResultPlayerRows(RectTransform viewport, ViewModelBase overlay)
    {
        var backwards = viewport.SceneObject.AddComponent<CollectionInverseAdapter>();
        backwards.Collection = new CollectionBinding(overlay, SatchelOverlayTable.PlayersKey);
        _list = WidgetList.Placed(viewport, backwards, Adapter.DefaultAlias, RowWidth, Spacing);
        PlayerRow.Build(_list.Template);
    }

    public RectTransform Rect => _list.Viewport;

    /// <summary>Scrolls to the local player's row: more players than the rows in view (a squad battle) start at the bottom.</summary>
    public void ShowTop() => _list.Scroll.VerticalNormalizedPosition = 1;

    /// <summary>How many rows show in the list's viewport now.</summary>
    public int VisibleCount
    {
        get
        {
            var n = 0;
            var viewport = _list.Viewport.ScreenRect;
            foreach (var view in _list.List.FrameItems)
            {
                if (view.Transform is RectTransform r && r.ScreenRect.Y < viewport.YMax && viewport.Y < r.ScreenRect.YMax && r.SceneObject.ActiveInHierarchy)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>The rows in view from the top, as "name ★ rating ♥ lives".</summary>
    public IEnumerable<string> RowTexts => _list.Visible.Reverse().Select(static r => r.SceneObject.GetComponent<PlayerRow>()?.Describe() ?? string.Empty);

    private sealed class PlayerRow : ItemPart
    {
        private Image? _plate;
        private TextLabel? _name;
        private TextLabel? _rating;
        private TextLabel? _lives;

        public static void Build(SubViewModelFactory template)
        {
            var row = (RectTransform)template.SceneObject.Transform;
            row.SizeDelta = new Vector2(RowWidth, SatchelOverlayTable.PlayerRowSize);
            Fill(row, OverlayColors.Panel);
            var h = SatchelOverlayTable.PlayerRowSize;
            Label("name", row, Vector2.Zero, new Vector2(8, 0), new Vector2(150, h), string.Empty, 14, OverlayColors.Text, TextAnchor.MiddleLeft);
            Label("rating", row, Vector2.Zero, new Vector2(160, 0), new Vector2(70, h), string.Empty, 12, OverlayColors.Gold, TextAnchor.MiddleRight);
            Label("lives", row, Vector2.Zero, new Vector2(234, 0), new Vector2(58, h), string.Empty, 12, OverlayColors.Health, TextAnchor.MiddleRight);
            template.SceneObject.AddComponent<PlayerRow>();
        }

        public string Describe() => _name?.Text + " " + _rating?.Text + " " + _lives?.Text;

        protected override void Awake()
        {
            _plate = SceneObject.GetComponent<Image>();
            _name = ChildLabel("name");
            _rating = ChildLabel("rating");
            _lives = ChildLabel("lives");
        }

        private protected override void Watch(IViewModel item, OverlayBindings bindings)
        {
            bindings.Text(item, OverlayKeys.PlayerNickname, _ => Show(item));
            bindings.Integer(item, OverlayKeys.PlayerRating, _ => Show(item));
            bindings.Integer(item, OverlayKeys.PlayerLives, _ => Show(item));
            bindings.Boolean(item, OverlayKeys.PlayerIsProtagonist, _ => Show(item));
        }

        protected override void Show(IViewModel item)
        {
            if (_plate is null || _name is null || _rating is null || _lives is null)
            {
                return;
            }

            var mine = Boolean(item, OverlayKeys.PlayerIsProtagonist);
            _name.Text = Text(item, OverlayKeys.PlayerNickname);
            _name.Color = mine ? OverlayColors.Victory : OverlayColors.Text;
            _plate.Color = mine ? new Color(0.16f, 0.15f, 0.1f, 0.92f) : OverlayColors.Panel;
            NumberText.Set(_rating, "\u2605 ", Integer(item, OverlayKeys.PlayerRating));
            NumberText.Set(_lives, "\u2665 ", Integer(item, OverlayKeys.PlayerLives));
        }
    }
}

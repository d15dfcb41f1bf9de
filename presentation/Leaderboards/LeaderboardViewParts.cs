using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using ReactiveBindings.Extensions;
using Reactive;
using ReactiveBindings.Views;
using Deduz;
using Vantor.Services;
using Vantor.UI;
using static Vantor.UI.Widgets;

namespace Vantor.Screens.Content;

/// <summary>
/// A view built in code on its attached copy (a clone keeps fields only), drawing its view model's keys; every watch
/// shows at once and again on each change.
/// </summary>
public abstract class CodeBuiltView : Behaviour
{

    /// <summary>The one list of a list screen, under its top strip.</summary>
    internal static readonly Vector2 ListSize = new(760, 480);
    internal static readonly Color Panel = new(0.1f, 0.12f, 0.18f, 0.96f);
    internal static readonly Color Plain = new(0.22f, 0.3f, 0.45f, 1);
    internal static readonly Color Chosen = new(0.35f, 0.5f, 0.75f, 1);
    internal static readonly Color Go = new(0.2f, 0.55f, 0.25f, 1);

    private readonly List<IDisposable> _subscriptions = [];

    protected ViewModelBase Model { get; private set; } = null!;

    /// <summary>The texts of the screen's kernel; the game's where the screen has none.</summary>
    internal ILocalizationService? Localization { get; private set; }

    protected override void Start()
    {
        var kernel = SceneObject.GetComponent<AbstractScreen>()?.Kernel;
        Localization = kernel is not null && kernel.TryLocate<ILocalizationService>(out var own) ? own
            : Vantor.Context.RootContext.Kernel.TryLocate<ILocalizationService>(out var game) ? game : null;
        Model = SceneObject.GetComponent<ViewModelBase>() ?? throw new InvalidOperationException(GetType().Name + " has no view model");
        Fill(Stretched("backdrop", SceneObject.Transform), new Color(0.06f, 0.07f, 0.1f, 1));
        Build((RectTransform)SceneObject.Transform);
    }

    protected abstract void Build(RectTransform root);

    protected override void OnDestroy()
    {
        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            _subscriptions[i].Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>A line in the middle of <paramref name="page"/>, <paramref name="up"/> above it, shown while the list of <paramref name="key"/> is empty.</summary>
    protected void EmptyLine(RectTransform page, NameId key, string textKey, float up = 0)
    {
        var style = LayoutStyle.Default;
        var line = Label(Layout.At("empty", page, Anchor.Centre, new Vector2(page.SizeDelta.X - (2 * style.PopupInset), style.RowHeight), new Vector2(0, -up)),
            Text(textKey), style.BodyFont, style.TextColor);
        var rows = Model.GetCollection(key, required: false);
        void Show() => line.SceneObject.IsActive = rows is null || rows.Length == 0;
        if (rows?.Subscribe(Show) is { } subscription)
        {
            Keep(subscription);
        }

        Show();
    }

    /// <summary>A button over a rectangle the layout placed, with the text of <paramref name="textKey"/>, that dispatches the view model's event.</summary>
    protected WidgetButton EventButton(RectTransform rect, string textKey, string eventKey, Color color) =>
        Button(rect, Text(textKey), LayoutStyle.Default.ButtonFont, color, () => Model.GetEvent(NameId.Intern(eventKey), required: false)?.Dispatch());

    /// <summary>The screen's top strip: its buttons in from both corners, then its title in the room between.</summary>
    protected static TopBar TopBar(RectTransform root) => new(root, LayoutStyle.Default);

    /// <summary>Ends the subscription with the view.</summary>
    protected void Keep(IDisposable subscription) => _subscriptions.Add(subscription);

    /// <summary>Calls <paramref name="show"/> now and whenever one of the keys changes.</summary>
    protected void Watch(IViewModel model, Action show, params (string Key, PropertyType Type)[] keys) => Watch(_subscriptions, model, show, keys);

    internal static void Watch(List<IDisposable> into, IViewModel model, Action show, (string Key, PropertyType Type)[] keys)
    {
        foreach (var (key, type) in keys)
        {
            if (model.LookupProperty(new PropertyKey(key, type)) is { } property && property.Subscribe(show) is { } subscription)
            {
                into.Add(subscription);
            }
        }

        show();
    }

    protected string Text(string key) => LeaderboardViews.Text(Localization, key);

    protected string Format(string key, params object?[] arguments) => LeaderboardViews.Format(Localization, key, arguments);

    protected string Timer(float seconds) => LeaderboardViews.Timer(Localization, seconds);

    protected static string Str(IViewModel model, NameId key) => model.GetString(key, required: false)?.Value ?? string.Empty;

    protected static int Int(IViewModel model, NameId key) => model.GetInteger(key, required: false)?.Value ?? 0;

    protected static bool Bool(IViewModel model, NameId key) => model.GetBoolean(key, required: false)?.Value ?? false;

    protected static float Num(IViewModel model, NameId key) => model.GetFloat(key, required: false)?.Value ?? 0;
}

/// <summary>
/// One row of a list: a clickable line bound while enabled to the item of its item view, shown again when one of the
/// keys it watches changes. The click dispatches the row's event, if it has one. A row built split has a part of its
/// own at its right end, with its own line and its own click.
/// </summary>
public abstract class ListRow : Behaviour, IItemBinding
{
    private readonly List<IDisposable> _subscriptions = [];
    private IViewModel? _item;
    private Image? _mark;
    private Image? _icon;
    private float _sideWidth;
    private RectTransform? _bar;
    private string _told = string.Empty;
    private bool _toldStale;
    private long _countdownShown = long.MinValue;

    /// <summary>The item the row shows now; none while it is unbound.</summary>
    public IViewModel? Item => _item;

    /// <summary>What stands between the row's line and its side part's where the row is told as one line.</summary>
    public const string SideSeparator = "   |   ";

    /// <summary>The text on the row now, its side part's after its own.</summary>
    public string Shown => SideLine is { } side ? (Line?.Text ?? string.Empty) + SideSeparator + side.Text : Line?.Text ?? string.Empty;

    /// <summary>The row's line with its things named by their ids, as the run's report tells it.</summary>
    public string Told
    {
        get
        {
            // Told only when asked: a report reads it now and then, while the line is shown again on every change.
            if (_toldStale && _item is { } item)
            {
                using (Vantor.Game.DisplayNames.AsIds())
                {
                    _told = "  " + Describe(item) + (SideLine is null ? string.Empty : SideSeparator + DescribeSide(item));
                }

                _toldStale = false;
            }

            return _told;
        }
    }

    internal TextLabel? Line { get; private set; }

    /// <summary>The line of the side part of a row built split; none for a plain row.</summary>
    internal TextLabel? SideLine { get; private set; }

    /// <summary>The side part's plate, which takes its own clicks; none for a plain row.</summary>
    public RectTransform? Side => SideLine?.SceneObject.Transform.Parent as RectTransform;

    protected abstract string? ClickKey { get; }

    /// <summary>The event a click on the side part dispatches; none for a side part that takes no click.</summary>
    protected virtual string? SideClickKey => null;

    /// <summary>The side part's line from the row's item.</summary>
    protected virtual string DescribeSide(IViewModel item) => string.Empty;

    protected abstract (string Key, PropertyType Type)[] Keys { get; }

    /// <summary>Builds a row under <paramref name="row"/>: a plate whose caption is the row's line.</summary>
    public static void BuildRow<TRow>(RectTransform row)
        where TRow : ListRow, new()
    {
        var style = LayoutStyle.Default;
        var width = row.SizeDelta.X;
        row.SizeDelta = new Vector2(width, LeaderboardViews.RowHeight);
        var plate = Layout.At("plate", row, Anchor.TopLeft, new Vector2(width, LeaderboardViews.RowHeight - style.RowSpacing), new Vector2(0, style.RowSpacing / 2));
        Backing(plate, CodeBuiltView.Plain);
        var line = Label(Stretched("line", plate), string.Empty, style.LabelFont, style.TextColor, TextAnchor.MiddleLeft);
        line.RaycastTarget = false;
        plate.SceneObject.AddComponent<Button>();
        row.SceneObject.AddComponent<TRow>();
    }

    /// <summary>
    /// Builds a row as <see cref="BuildRow{TRow}"/> does, with a side part over the right <paramref name="sideShare"/>
    /// of its plate: a plate of its own, with its own line and click, that the row's line stops short of.
    /// </summary>
    public static void BuildSplitRow<TRow>(RectTransform row, float sideShare)
        where TRow : ListRow, new()
    {
        BuildRow<TRow>(row);
        var plate = (RectTransform)row.Find("plate")!;
        var width = plate.SizeDelta.X * Math.Clamp(sideShare, 0, 1);
        var side = Layout.At("side", plate, Anchor.Right, new Vector2(width, plate.SizeDelta.Y));
        Backing(side, CodeBuiltView.Plain);
        var line = Label(Stretched("line", side), string.Empty, LayoutStyle.Default.LabelFont, LayoutStyle.Default.TextColor, TextAnchor.MiddleLeft);
        line.RaycastTarget = false;
        Layout.Indent((RectTransform)line.SceneObject.Transform, LayoutStyle.Default.TightGap, 0);
        side.SceneObject.AddComponent<Button>();
        Layout.Indent((RectTransform)plate.Find("line")!, 0, width);
    }

    protected override void Awake()
    {
        var plate = SceneObject.Transform.Find("plate");
        Line = plate?.Find("line")?.SceneObject.GetComponent<TextLabel>();
        SideLine = plate?.Find("side")?.Find("line")?.SceneObject.GetComponent<TextLabel>();
        _sideWidth = Side?.SizeDelta.X ?? 0;
    }

    protected override void OnEnable()
    {
        if (SceneObject.GetComponentInParent<SubViewModelFactory>()?.Data is not { } item)
        {
            return;
        }

        _item = item;
        if (SceneObject.Transform.Find("plate")?.SceneObject.GetComponent<Button>() is { } button)
        {
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(Click);
            button.Interactable = ClickKey is not null && item.GetEvent(NameId.Intern(ClickKey), required: false) is not null;
        }

        if (Side?.SceneObject.GetComponent<Button>() is { } side)
        {
            side.OnClick.RemoveAllListeners();
            side.OnClick.AddListener(ClickSide);
            side.Interactable = SideClickKey is not null && item.GetEvent(NameId.Intern(SideClickKey), required: false) is not null;
        }

        if (CountdownKey is { } countdown && item.GetFloat(NameId.Intern(countdown), required: false)?.Subscribe(ShowCountdown) is { } ticks)
        {
            _subscriptions.Add(ticks);
        }

        CodeBuiltView.Watch(_subscriptions, item, Show, Keys);
        if (ScreenKeys.Length > 0 && ScreenModel is { } screen)
        {
            CodeBuiltView.Watch(_subscriptions, screen, Show, ScreenKeys);
        }
    }

    /// <summary>
    /// A float key of seconds counting down that the line shows as a timer: it moves every refresh, but the line is
    /// shown again only when the timer's text would change.
    /// </summary>
    protected virtual string? CountdownKey => null;

    /// <summary>Keys of the screen's own view model the row's line also follows.</summary>
    protected virtual (string Key, PropertyType Type)[] ScreenKeys => [];

    /// <summary>The view model of the view the row stands in.</summary>
    public IViewModel? ScreenModel => SceneObject.GetComponentInParent<CodeBuiltView>()?.SceneObject.GetComponent<ViewModelBase>();

    protected override void OnDisable() => Unbind();

    /// <summary>Lets go of the row's item; the screen calls it on every row before its presenters empty the lists.</summary>
    public void Unbind()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
        // The line by ids of the last show stays told after the item goes.
        _ = Told;
        _item = null;
        _countdownShown = long.MinValue;
    }

    /// <summary>The row's line from its item.</summary>
    protected abstract string Describe(IViewModel item);

    /// <summary>The key of the mark at the row's end on the leaderboards' art page; none for a row without one.</summary>
    protected virtual string? Mark(IViewModel item) => null;

    /// <summary>How far the row's goal is reached, 0 to 1; none for a row without a goal.</summary>
    protected virtual float? Progress(IViewModel item) => null;

    /// <summary>The picture at the row's start; none for a row without one, or before the game draws its art.</summary>
    protected virtual Sprite? Icon(IViewModel item) => null;

    protected ILocalizationService? Localization => SceneObject.GetComponentInParent<CodeBuiltView>()?.Localization;

    protected string Text(string key) => LeaderboardViews.Text(Localization, key);

    protected string Format(string key, params object?[] arguments) => LeaderboardViews.Format(Localization, key, arguments);

    protected string Timer(float seconds) => LeaderboardViews.Timer(Localization, seconds);

    protected static string Str(IViewModel item, NameId key) => item.GetString(key, required: false)?.Value ?? string.Empty;

    protected static int Int(IViewModel item, NameId key) => item.GetInteger(key, required: false)?.Value ?? 0;

    protected static bool Bool(IViewModel item, NameId key) => item.GetBoolean(key, required: false)?.Value ?? false;

    private void ShowCountdown()
    {
        if (_item is { } item && CountdownKey is { } key
            && LeaderboardViews.TimerStep(item.GetFloat(NameId.Intern(key), required: false)?.Value ?? 0) != _countdownShown)
        {
            Show();
        }
    }

    private void Show()
    {
        if (_item is { } item && Line is { } line)
        {
            if (CountdownKey is { } key)
            {
                _countdownShown = LeaderboardViews.TimerStep(item.GetFloat(NameId.Intern(key), required: false)?.Value ?? 0);
            }

            line.Text = "  " + Describe(item);
            if (SideLine is { } side)
            {
                side.Text = DescribeSide(item);
            }

            _toldStale = true;

            ShowMark(Mark(item));
            ShowIcon(Icon(item));
            ShowProgress(Progress(item));
            OnShown(item);
        }
    }

    /// <summary>Called after the row's line was shown from its item.</summary>
    protected virtual void OnShown(IViewModel item)
    {
    }

    private void ShowIcon(Sprite? sprite)
    {
        if (sprite is null && _icon is null)
        {
            return;
        }

        if (_icon is null)
        {
            if (SceneObject.Transform.Find("plate") is not RectTransform plate || Line is null)
            {
                return;
            }

            var size = IconSize;
            var gap = LayoutStyle.Default.TightGap;
            var icon = Layout.At("icon", plate, Anchor.Left, new Vector2(size, size), new Vector2(gap, 0));
            _icon = icon.SceneObject.AddComponent<Image>();
            (_icon.RaycastTarget, _icon.PreserveAspect) = (false, true);
            // The line starts after the picture, and still stops short of a side part.
            Layout.Indent((RectTransform)Line.SceneObject.Transform, size + gap, _sideWidth);
            ClearBarOfIcon();
        }

        _icon.Sprite = sprite;
        _icon.Color = sprite is null ? new Color(0, 0, 0, 0) : Color.White;
    }

    // A thin bar along the plate's lower edge, under the line; its fill is the goal's share reached.
    private void ShowProgress(float? progress)
    {
        if (progress is null && _bar is null)
        {
            return;
        }

        if (_bar is null)
        {
            if (SceneObject.Transform.Find("plate") is not RectTransform plate)
            {
                return;
            }

            var style = LayoutStyle.Default;
            var track = Layout.At("progress", plate, Anchor.Bottom, new Vector2(plate.SizeDelta.X - (2 * style.Gap), style.ThinBarHeight), new Vector2(0, style.RowSpacing));
            Fill(track, new Color(0.12f, 0.14f, 0.2f, 1));
            _bar = Layout.At("fill", track, Anchor.Left, new Vector2(0, style.ThinBarHeight));
            Fill(_bar, style.BarColor);
            ClearBarOfIcon();
        }

        var shown = (RectTransform)_bar.Parent!;
        shown.SceneObject.IsActive = progress is not null;
        _bar.SizeDelta = new Vector2(shown.SizeDelta.X * Math.Clamp(progress ?? 0, 0, 1), LayoutStyle.Default.ThinBarHeight);
    }

    /// <summary>The side of a mark a row draws of its own, as large as its picture.</summary>
    protected static float RowMarkSize => IconSize;

    // A row's picture or mark, in from the plate's edges by the gap the rows keep between them.
    private static float IconSize => LeaderboardViews.RowHeight - (2 * LayoutStyle.Default.RowSpacing);

    // The bar starts where the picture ends, so the two never overlap.
    private void ClearBarOfIcon()
    {
        if (_bar?.Parent is not RectTransform track || _icon is null)
        {
            return;
        }

        var icon = (RectTransform)_icon.SceneObject.Transform;
        var shift = icon.SizeDelta.X + LayoutStyle.Default.TightGap;
        (track.SizeDelta, track.AnchoredPosition) = (new Vector2(track.SizeDelta.X - shift, track.SizeDelta.Y), track.AnchoredPosition + new Vector2(shift / 2, 0));
    }

    // The mark is drawn with the game's art; a game without it shows the row's text alone.
    private void ShowMark(string? key)
    {
        if (key is null && _mark is null)
        {
            return;
        }

        if (_mark is null)
        {
            if (SceneObject.Transform.Find("plate") is not RectTransform plate)
            {
                return;
            }

            _mark = Layout.At("mark", plate, Anchor.Right, new Vector2(IconSize, IconSize), new Vector2(IconSize, 0)).SceneObject.AddComponent<Image>();
            (_mark.RaycastTarget, _mark.PreserveAspect) = (false, true);
        }

        _mark.Sprite = key is null ? null : LeaderboardViews.Art(key);
        _mark.Color = _mark.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
    }

    /// <summary>Whether a click on the row is answered by the row itself (saying why it does nothing) rather than sent.</summary>
    protected virtual bool Refuse(IViewModel item) => false;

    private void Click()
    {
        if (_item is { } item && !Refuse(item) && ClickKey is { } key)
        {
            item.GetEvent(NameId.Intern(key), required: false)?.Dispatch();
        }
    }

    private void ClickSide()
    {
        if (_item is { } item && SideClickKey is { } key)
        {
            item.GetEvent(NameId.Intern(key), required: false)?.Dispatch();
        }
    }
}

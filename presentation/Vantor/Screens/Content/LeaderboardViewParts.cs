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
    internal static readonly Vector2 Middle = new(0.5f, 0.5f);
    internal static readonly Vector2 Top = new(0.5f, 1);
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

    /// <summary>A button with the text of <paramref name="textKey"/> that dispatches the view model's event.</summary>
    protected WidgetButton EventButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string textKey, string eventKey,
        Color color) =>
        Button(name, parent, anchor, position, size, Text(textKey), 20, color,
            () => Model.GetEvent(NameId.Intern(eventKey), required: false)?.Dispatch());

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

    protected static string Str(IViewModel model, string key) => model.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;

    protected static int Int(IViewModel model, string key) => model.GetInteger(NameId.Intern(key), required: false)?.Value ?? 0;

    protected static bool Bool(IViewModel model, string key) => model.GetBoolean(NameId.Intern(key), required: false)?.Value ?? false;

    protected static float Num(IViewModel model, string key) => model.GetFloat(NameId.Intern(key), required: false)?.Value ?? 0;
}

/// <summary>
/// One row of a list: a clickable line bound while enabled to the item of its item view, shown again when one of the
/// keys it watches changes. The click dispatches the row's event, if it has one.
/// </summary>
public abstract class ListRow : Behaviour, IItemBinding
{
    private readonly List<IDisposable> _subscriptions = [];
    private IViewModel? _item;
    private Image? _mark;
    private Image? _icon;

    /// <summary>The text on the row now.</summary>
    public string Shown => Line?.Text ?? string.Empty;

    internal TextLabel? Line { get; private set; }

    protected abstract string? ClickKey { get; }

    protected abstract (string Key, PropertyType Type)[] Keys { get; }

    /// <summary>Builds a row under <paramref name="row"/>: a plate whose caption is the row's line.</summary>
    public static void BuildRow<TRow>(RectTransform row)
        where TRow : ListRow, new()
    {
        var width = row.SizeDelta.X;
        row.SizeDelta = new Vector2(width, LeaderboardViews.RowHeight);
        var plate = Place("plate", row, new Vector2(0, 1), new Vector2(0, -2), new Vector2(width, LeaderboardViews.RowHeight - 4));
        plate.Pivot = new Vector2(0, 1);
        Backing(plate, CodeBuiltView.Plain);
        var line = Label(Stretched("line", plate), string.Empty, 18, Color.White, TextAnchor.MiddleLeft);
        line.RaycastTarget = false;
        plate.SceneObject.AddComponent<Button>();
        row.SceneObject.AddComponent<TRow>();
    }

    protected override void Awake() => Line = SceneObject.Transform.Find("plate")?.Find("line")?.SceneObject.GetComponent<TextLabel>();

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

        CodeBuiltView.Watch(_subscriptions, item, Show, Keys);
        if (ScreenKeys.Length > 0 && ScreenModel is { } screen)
        {
            CodeBuiltView.Watch(_subscriptions, screen, Show, ScreenKeys);
        }
    }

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
        _item = null;
    }

    /// <summary>The row's line from its item.</summary>
    protected abstract string Describe(IViewModel item);

    /// <summary>The key of the mark at the row's end on the leaderboards' art page; none for a row without one.</summary>
    protected virtual string? Mark(IViewModel item) => null;

    /// <summary>The picture at the row's start; none for a row without one, or before the game draws its art.</summary>
    protected virtual Sprite? Icon(IViewModel item) => null;

    private ILocalizationService? Localization => SceneObject.GetComponentInParent<CodeBuiltView>()?.Localization;

    protected string Text(string key) => LeaderboardViews.Text(Localization, key);

    protected string Format(string key, params object?[] arguments) => LeaderboardViews.Format(Localization, key, arguments);

    protected string Timer(float seconds) => LeaderboardViews.Timer(Localization, seconds);

    protected static string Str(IViewModel item, string key) => item.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;

    protected static int Int(IViewModel item, string key) => item.GetInteger(NameId.Intern(key), required: false)?.Value ?? 0;

    protected static bool Bool(IViewModel item, string key) => item.GetBoolean(NameId.Intern(key), required: false)?.Value ?? false;

    private void Show()
    {
        if (_item is { } item && Line is { } line)
        {
            line.Text = "  " + Describe(item);
            ShowMark(Mark(item));
            ShowIcon(Icon(item));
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

            var size = LeaderboardViews.RowHeight - 8;
            var icon = Place("icon", plate, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(size, size));
            _icon = icon.SceneObject.AddComponent<Image>();
            (_icon.RaycastTarget, _icon.PreserveAspect) = (false, true);
            // The line starts after the picture.
            var line = (RectTransform)Line.SceneObject.Transform;
            (line.SizeDelta, line.AnchoredPosition) = (new Vector2(-(size + 6), 0), new Vector2((size + 6) / 2, 0));
        }

        _icon.Sprite = sprite;
        _icon.Color = sprite is null ? new Color(0, 0, 0, 0) : Color.White;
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

            var size = LeaderboardViews.RowHeight - 10;
            _mark = Place("mark", plate, new Vector2(1, 0.5f), new Vector2(-size, 0), new Vector2(size, size)).SceneObject.AddComponent<Image>();
            (_mark.RaycastTarget, _mark.PreserveAspect) = (false, true);
        }

        _mark.Sprite = key is null ? null : LeaderboardViews.Art(key);
        _mark.Color = _mark.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
    }

    private void Click()
    {
        if (_item is { } item && ClickKey is { } key)
        {
            item.GetEvent(NameId.Intern(key), required: false)?.Dispatch();
        }
    }
}

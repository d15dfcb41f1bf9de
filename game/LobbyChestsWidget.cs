/*
 * Shows the lobby's chests as a row of buttons backed by a view model separate from the lobby's
 * own. Place is the way in: it checks that the needed models exist, creates the root with its
 * table, then the presenter that writes the chest rows, and last calls Show. Show creates one
 * entry per row present at that moment and subscribes to the row's figures; Refresh rewrites the
 * texts and bars on each change. Clicks go back as events of the row. The screen's lifetime holds
 * the presenter, while the widget disposes its own subscriptions in OnDestroy.
 */
using System.Globalization;
using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Battle.Utility;
using Vantor.Meta.Model.SatchelModel.Catalog;
using Vantor.Model;
using Vantor.Model.GachaProbabilities;
using Vantor.Presentation;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using P = Vantor.Battle.Utility.TableJson.Property;

namespace Vantor.Game;

/// <summary>
/// The lobby's victory and battle chests in the lower left corner: each with its icon, the balance towards it as a
/// bar and figures, pressed to open it when ready (or to see it), and "?" for its drop chances. It has a view model of
/// its own, so the lobby's table stays as it is.
/// </summary>
public sealed class LobbyChestsWidget : Behaviour
{
    public const string WidgetName = "chests widget";
    /// <summary>
    /// Entries are laid out with a gap of 10 added to this width, so each takes 220; Place and Show
    /// must use the same sum.
    /// </summary>
    public static readonly Vector2 EntrySize = new(210, 100);

    /// <summary>The text keys the widget shows.</summary>
    public static readonly string[] TextKeys = ["lobby.chests.Victory", "lobby.chests.Battle", "lobby.chests.ready", "lobby.chests.towards", "lobby.chests.none"];

    private static readonly Color Plate = new(0.1f, 0.12f, 0.18f, 0.85f);
    private static readonly Color Bar = new(0.95f, 0.75f, 0.25f, 1);

    /// <summary>The keys of one chest entry, as the chest item presenter writes them.</summary>
    public static readonly P[] Entry =
    [
        S("chest/type"), S("chest/price/type"), I("chest/price/amount"), S("chest/loot-box-id"), S("chest/view-id"), I("chest/currency/available"),
        new("chest/currency/progression", PropertyType.Float), new("chest/is-ready-to-open", PropertyType.Boolean), I("chest/amount-to-open"),
        I("chest/granted-amount"), E("chest/update"), E("chest/on-click"), E("chest/show-info"),
    ];

    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// What Refresh rewrites for each chest: the row it reads, the text line and the bar's fill.
    /// Filled alongside Entries, so the same index means the same chest in both.
    /// </summary>
    private readonly List<(IViewModel Item, TextLabel Line, RectTransform Fill)> _entries = [];

    /// <summary>The entries' buttons, in the presenter's chest order.</summary>
    public List<WidgetButton> Entries { get; } = [];

    /// <summary>
    /// Builds the widget under the lobby and its presenter, which the screen's lifetime keeps; none where the lobby's
    /// models hold no chests (a meta module without the economy).
    /// </summary>
    public static LobbyChestsWidget? Place(SatchelLobbyScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var kernel = screen.Kernel;
        // Checked before anything is created, so a lobby without these models gets null and no
        // empty root.
        if (!kernel.TryResolveProperty<ChestsModel>(out var chests) || !kernel.TryResolveProperty<IWalletModel>(out var wallet)
            || !kernel.TryResolveProperty<IGachaProbabilitiesModel>(out var chances))
        {
            return null;
        }

        // The width follows the number of chest types: two would give 2 * 220 = 440.
        var root = Widgets.Place(WidgetName, screen.SceneObject.Transform, new Vector2(0, 0), new Vector2(20, 100),
            new Vector2(ChestsWidgetPresenter.ChestTypes.Length * (EntrySize.X + 10), EntrySize.Y));
        var model = root.SceneObject.AddComponent<ViewModel>();
        // The table has no keys of its own, only the collection with the Entry keys for each row.
        // It must be set before the presenter is given the model.
        model.Table = TableJson.BuildWithCollection([], ChestsWidgetPresenter.ChestsCollectionPath.ToString(), Entry);
        var widget = root.SceneObject.AddComponent<LobbyChestsWidget>();
        var player = kernel.RequireProperty<IPlayerModel>();
        // The player's own catalog comes first; the server's catalog serves while there is no
        // player or the player has none.
        var catalog = player.Player?.Catalog ?? kernel.RequireProperty<ISatchelServerCatalog>();
        screen.Lifetime.Retain(new ChestsWidgetPresenter(catalog, chests, wallet, kernel.Locate<IPopupService>(), chances, kernel.Locate<IScenarioService>(), model));
        // Must follow the presenter's creation, because Show goes through the rows only once and
        // makes no entries for rows added later.
        widget.Show(model);
        return widget;
    }

    private void Show(IViewModel model)
    {
        var chests = model.GetCollection(ChestsWidgetPresenter.ChestsCollectionPath, required: true)!;
        for (var i = 0; i < chests.Length; i++)
        {
            // Declared inside the loop, so each button's handler keeps its own row.
            var item = chests.GetItem(i);
            var type = Str(item, "chest/type");
            // The click only dispatches the row's event, looked up at the time of the click; what
            // it opens is decided by the listener. Entry i starts at i * 220, so the second stands
            // at 220.
            var entry = Widgets.Button("chest/" + type, SceneObject.Transform, new Vector2(0, 0.5f), new Vector2(i * (EntrySize.X + 10), 0), EntrySize, string.Empty, 16,
                Plate, () => item.GetEvent(NameId.Intern("chest/on-click"), required: false)?.Dispatch());
            var icon = Widgets.Place("icon", entry.Rect, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(72, 72)).SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            // The icon lies over the button and would otherwise take the clicks meant for it.
            icon.RaycastTarget = false;
            // If the map is missing or has no sprite for the view id, the entry stays usable
            // without a picture.
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(GameArt.ChestsMap) is { } map && map.TryGetValue(Str(item, "chest/view-id"), out var sprite)
                ? sprite : null;
            // The type forms the text key, so a further chest type needs its own "lobby.chests."
            // text in TextKeys.
            Widgets.Label("type", entry.Rect, new Vector2(0, 1), new Vector2(88, -8), new Vector2(110, 26), LobbyTutorial.Localized("lobby.chests." + type), 18,
                Color.White, TextAnchor.MiddleLeft);
            var track = Widgets.Place("progress", entry.Rect, new Vector2(0, 0.5f), new Vector2(88, -4), new Vector2(110, 10));
            Widgets.Fill(track, new Color(0.2f, 0.2f, 0.25f, 1));
            // Starts at zero width; Refresh sets it, up to the track's 110.
            var fill = Widgets.Place("fill", track, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 10));
            Widgets.Fill(fill, Bar);
            var line = Widgets.Label("line", entry.Rect, new Vector2(0, 0), new Vector2(88, 8), new Vector2(110, 26), string.Empty, 16, Color.White, TextAnchor.MiddleLeft);
            Widgets.Button("chest/show-info", entry.Rect, new Vector2(1, 1), new Vector2(-4, -4), new Vector2(28, 28), "?", 16, new Color(0.22f, 0.3f, 0.45f, 1),
                () => item.GetEvent(NameId.Intern("chest/show-info"), required: false)?.Dispatch());
            Entries.Add(entry);
            _entries.Add((item, line, fill));
        }

        // One watch over every key the lines show: the presenter writes them together on each wallet change.
        foreach (var (item, _, _) in _entries)
        {
            // These two integers serve as the signal; Refresh then also reads the price, readiness
            // and progress anew.
            foreach (var key in new[] { "chest/currency/available", "chest/amount-to-open" })
            {
                // A row lacking the property, or a subscription that comes back null, is passed
                // over.
                if (item.GetInteger(NameId.Intern(key), required: false)?.Subscribe(_ => Refresh()) is { } subscription)
                {
                    _subscriptions.Add(subscription);
                }
            }
        }

        Refresh();
    }

    /// <summary>
    /// A change in one chest rewrites the entries of all of them, reading each value afresh from
    /// its row.
    /// </summary>
    private void Refresh()
    {
        foreach (var (item, line, fill) in _entries)
        {
            var price = Int(item, "chest/price/amount");
            var ready = item.GetBoolean(NameId.Intern("chest/is-ready-to-open"), required: false)?.Value ?? false;
            var progress = item.GetFloat(NameId.Intern("chest/currency/progression"), required: false)?.Value ?? 0;
            // Readiness wins over the price: a ready chest shows how many can be opened. Otherwise
            // a price above 0 shows the balance towards it, such as 30 of 100 with the price's
            // type, and a chest with no price shows the "none" text.
            line.Text = ready
                ? string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized("lobby.chests.ready"), Int(item, "chest/amount-to-open"))
                : price > 0 ? string.Format(CultureInfo.CurrentCulture, LobbyTutorial.Localized("lobby.chests.towards"), Int(item, "chest/currency/available"), price,
                    Str(item, "chest/price/type"))
                : LobbyTutorial.Localized("lobby.chests.none");
            // A ready chest always has a full bar, whatever its progress says. Otherwise progress
            // 0.3 gives a width of 33, and the clamp keeps values below 0 or above 1 inside the
            // track.
            fill.SizeDelta = new Vector2(110 * Math.Clamp(ready ? 1 : progress, 0, 1), 10);
        }
    }

    /// <summary>
    /// Stops Refresh from being called for labels of a destroyed widget.
    /// </summary>
    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>
    /// A missing property reads as an empty text here and as 0 in Int, so Show and Refresh need no
    /// null checks of their own.
    /// </summary>
    private static string Str(IViewModel item, string key) => item.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;

    private static int Int(IViewModel item, string key) => item.GetInteger(NameId.Intern(key), required: false)?.Value ?? 0;

    private static P S(string id) => new(id, PropertyType.String);

    private static P I(string id) => new(id, PropertyType.Integer);

    private static P E(string id) => new(id, PropertyType.Event);
}

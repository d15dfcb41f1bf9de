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
using K = Vantor.Presentation.ChestItemPresenter;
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
    public static readonly Vector2 EntrySize = new(210, 100);

    private static LayoutStyle Style => LayoutStyle.Default;

    // Each entry: the chest's picture at its left, its texts and bar right of it, the "?" at the bar's end.
    private static readonly float Picture = EntrySize.Y - 2 * Style.Padding - Style.TightGap;
    private static readonly float TextLeft = Style.TightGap + Style.TightGap / 3 + Picture + Style.TightGap;
    private static readonly float TextWidth = EntrySize.X - TextLeft - Style.TightGap;
    private static readonly Vector2 InfoButton = new(Style.Icon + Style.TightGap - 2, Style.Icon + Style.TightGap - 2);

    /// <summary>The text keys the widget shows.</summary>
    public static readonly string[] TextKeys = ["lobby.chests.Victory", "lobby.chests.Battle", "lobby.chests.ready", "lobby.chests.towards", "lobby.chests.none",
        "lobby.chests.earned.Victory", "lobby.chests.earned.Battle"];

    private static readonly Color Plate = Style.PanelColor;
    private static readonly Color Bar = Style.BarColor;

    /// <summary>The keys of one chest entry, as the chest item presenter writes them.</summary>
    public static readonly P[] Entry = ChestItemPresenter.Properties;

    private readonly List<IDisposable> _subscriptions = [];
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
        if (!kernel.TryResolveProperty<ChestsModel>(out var chests) || !kernel.TryResolveProperty<IWalletModel>(out var wallet)
            || !kernel.TryResolveProperty<IGachaProbabilitiesModel>(out var chances))
        {
            return null;
        }

        // Above the lobby's bottom-left buttons, along the screen's left edge.
        var root = Layout.At(WidgetName, screen.SceneObject.Transform, Anchor.BottomLeft,
            new Vector2(ChestsWidgetPresenter.ChestTypes.Length * (EntrySize.X + Style.Padding) - Style.Padding, EntrySize.Y),
            new Vector2(Style.Margin, Style.Margin + Style.SmallButton.Y + 3 * Style.Gap));
        var model = root.SceneObject.AddComponent<ViewModel>();
        model.Table = TableJson.BuildWithCollection([], ChestsWidgetPresenter.ChestsCollectionPath.ToString(), Entry);
        var widget = root.SceneObject.AddComponent<LobbyChestsWidget>();
        var player = kernel.RequireProperty<IPlayerModel>();
        var catalog = player.Player?.Catalog ?? kernel.RequireProperty<ISatchelServerCatalog>();
        screen.Lifetime.Retain(new ChestsWidgetPresenter(catalog, chests, wallet, kernel.Locate<IPopupService>(), chances, kernel.Locate<IScenarioService>(), model));
        widget.Show(model);
        return widget;
    }

    private void Show(IViewModel model)
    {
        var chests = model.GetCollection(ChestsWidgetPresenter.ChestsCollectionPath, required: true)!;
        var row = Layout.Row((RectTransform)SceneObject.Transform, Style.Padding);
        for (var i = 0; i < chests.Length; i++)
        {
            var item = chests.GetItem(i);
            var type = Str(item, K.TypeKey);
            var entry = Widgets.Button(row.Add("chest/" + type, EntrySize), string.Empty, Style.SmallFont + 2, Plate,
                () => item.GetEvent(K.OnClickKey, required: false)?.Dispatch());
            var icon = Layout.At("icon", entry.Rect, Anchor.Left, new Vector2(Picture, Picture), new Vector2(Style.TightGap + Style.TightGap / 3, 0))
                .SceneObject.AddComponent<Image>();
            icon.PreserveAspect = true;
            icon.RaycastTarget = false;
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.ChestsMap) is { } map && map.TryGetValue(Str(item, K.ViewIdKey), out var sprite)
                ? sprite : null;
            Widgets.Label(Layout.At("type", entry.Rect, Anchor.TopLeft, new Vector2(TextWidth, Style.LineHeight), new Vector2(TextLeft, Style.TightGap)),
                ViewParts.Localized("lobby.chests." + type), Style.LabelFont, Style.TextColor, TextAnchor.MiddleLeft);
            var track = Layout.At("progress", entry.Rect, Anchor.Left, new Vector2(TextWidth - InfoButton.X - Style.TightGap, Style.BarHeight), new Vector2(TextLeft, 0));
            Widgets.Fill(track, Style.TrackColor);
            var fill = Layout.At("fill", track, Anchor.Left, new Vector2(0, Style.BarHeight));
            Widgets.Fill(fill, Bar);
            var line = Widgets.Label(Layout.At("line", entry.Rect, Anchor.BottomLeft, new Vector2(TextWidth, Style.LineHeight), new Vector2(TextLeft, Style.TightGap)),
                string.Empty, Style.SmallFont + 2, Style.TextColor, TextAnchor.MiddleLeft);
            Widgets.Button(Layout.At("chest/show-info", entry.Rect, Anchor.Right, InfoButton, new Vector2(Style.TightGap, 0)), "?", Style.SmallFont + 2, Style.PlainColor,
                () => item.GetEvent(K.ShowInfoKey, required: false)?.Dispatch());
            Entries.Add(entry);
            _entries.Add((item, line, fill));
        }

        // One watch over every key the lines show: the presenter writes them together on each wallet change.
        foreach (var (item, _, _) in _entries)
        {
            foreach (var key in new[] { K.AvailableKey, K.AmountToOpenKey })
            {
                if (item.GetInteger(key, required: false)?.Subscribe(_ => Refresh()) is { } subscription)
                {
                    _subscriptions.Add(subscription);
                }
            }
        }

        Refresh();
    }

    // A chest that is not sold says how a player earns it.
    private static string EarnedBy(string type) =>
        ViewParts.Localized(type is "Victory" or "Battle" ? "lobby.chests.earned." + type : "lobby.chests.none");

    private void Refresh()
    {
        foreach (var (item, line, fill) in _entries)
        {
            var price = Int(item, K.PriceAmountKey);
            var ready = item.GetBoolean(K.ReadyKey, required: false)?.Value ?? false;
            var progress = item.GetFloat(K.ProgressionKey, required: false)?.Value ?? 0;
            line.Text = ready
                ? string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("lobby.chests.ready"), Int(item, K.AmountToOpenKey))
                : price > 0 ? string.Format(CultureInfo.CurrentCulture, ViewParts.Localized("lobby.chests.towards"), Int(item, K.AvailableKey), price,
                    Vantor.Game.DisplayNames.CurrencyFor(null, Str(item, K.PriceTypeKey), price))
                : EarnedBy(Str(item, K.TypeKey));
            fill.SizeDelta = new Vector2(((RectTransform)fill.Parent!).SizeDelta.X * Math.Clamp(ready ? 1 : progress, 0, 1), Style.BarHeight);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var subscription in _subscriptions)
        {
            subscription.Dispose();
        }

        _subscriptions.Clear();
    }

    private static string Str(IViewModel item, NameId key) => item.GetString(key, required: false)?.Value ?? string.Empty;

    private static int Int(IViewModel item, NameId key) => item.GetInteger(key, required: false)?.Value ?? 0;
}

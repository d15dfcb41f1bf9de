using Deduz;
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Commands;
using ReactiveBindings.Extensions;
using Reactive.Applicators;
using Vantor.Battle.Utility;
using Vantor.Context;
using Vantor.Definitions;
using Vantor.Screens;
using Vantor.Screens.Content;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;

namespace Vantor.Game;

/// <summary>
/// What the game adds to the lobby screen: Quit with its question, Escape as back, the player line that window tests
/// read, the tutorial's anchors on Battle and Quit, and the report of a Leaderboards click.
/// </summary>
public sealed class LobbyScreenParts : Behaviour, ILobbyScreenPart
{
    public const string QuitEvent = "lobby/quit";
    public const string LeaderboardsEvent = "lobby/leaderboards";
    public const string QuitConfirmedEvent = "lobby/quit-confirmed";
    public const string QuitTitleKey = "quit/title";
    public const string QuitMessageKey = "quit/message";
    public const string QuitYesKey = "quit/yes";
    public const string QuitNoKey = "quit/no";

    /// <summary>The anchor ids of the lobby's Battle and Quit.</summary>
    public const string BattleAnchor = "lobby/battle";
    public const string QuitAnchor = "lobby/quit";

    /// <summary>The lobby's line under its header: the session player's name and wallet.</summary>
    public const string PlayerLineLabel = "player line";

    private const float PlayerLineWidth = 600;
    private const float PlayerLineRise = 88;

    /// <summary>The lobby's template: its view model, the screen, the view and these parts, built in that order on attach.</summary>
    public static SceneObject BuildTemplate()
    {
        var canvas = Vantor.UI.Widgets.ViewCanvas("lobby");
        canvas.SceneObject.AddComponent<ViewModel>().Table = TableJson.BuildTree([.. SatchelLobbyView.Properties,
            new(QuitEvent, PropertyType.Event), new(QuitConfirmedEvent, PropertyType.Event),
            new(QuitTitleKey, PropertyType.String), new(QuitMessageKey, PropertyType.String),
            new(QuitYesKey, PropertyType.String), new(QuitNoKey, PropertyType.String),
            .. SocialLobbyEntries.Properties, .. SeasonLobbyEntries.Properties], SatchelLobbyView.Collections);
        canvas.SceneObject.AddComponent<SatchelLobbyScreen>();
        canvas.SceneObject.AddComponent<SatchelLobbyView>();
        canvas.SceneObject.AddComponent<LobbyScreenParts>();
        canvas.SceneObject.AddComponent<SocialLobbyEntries>();
        canvas.SceneObject.AddComponent<SeasonLobbyEntries>();
        return canvas.SceneObject;
    }

    public void Build(SatchelLobbyScreen screen, ViewModelBase model)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        model.GetString(NameId.Intern(QuitTitleKey), required: true)!.Value = "Leave the game?";
        model.GetString(NameId.Intern(QuitYesKey), required: true)!.Value = "Leave";
        model.GetString(NameId.Intern(QuitNoKey), required: true)!.Value = "Stay";
        var root = SceneObject.Transform;
        // In the lobby's main column, between Battle and the leaderboards.
        var at = SatchelLobbyView.QuitPosition;
        var quit = Widgets.Button(Vantor.UI.Layout.At("quit", root, Vantor.UI.Anchor.Centre, SatchelLobbyView.ButtonSize, new Vector2(at.X, -at.Y)), "Quit",
            Vantor.UI.LayoutStyle.Default.HeadingFont, new Color(0.45f, 0.2f, 0.2f, 1), () => model.GetEvent(NameId.Intern(QuitEvent), required: false)?.Dispatch()).Rect;
        QuitDialog(model);
        ShowPlayerLine(screen);
        ReportHeader(screen, model);
        foreach (var (key, name) in new[] { (LeaderboardsEvent, "leaderboards"), ("screen/show-characters", "characters"), ("screen/show-equipments", "equipment") })
        {
            screen.Lifetime.Retain(model.GetEvent(NameId.Intern(key), required: true), () => ViewParts.Report("ui: click " + name));
        }

        LaterEntries(screen);
        LobbyChestsWidget.Place(screen);

        // Anchors wake only where a tutorial runs; their tooltips stand above the tutorial's dimming.
        if (RootContext.Kernel.TryLocate<MetaOnboardingService>(out var onboarding) && onboarding.Overlay is { } overlay
            && SceneObject.GetComponent<SatchelLobbyView>()?.Battle is { } battle)
        {
            LobbyTutorial.Anchor(battle.Rect, BattleAnchor, overlay);
            LobbyTutorial.Anchor(quit, QuitAnchor, overlay);
        }
    }

    // The social and shop entries in their places along the bottom edge, until the lobby's own presenters take them.
    private void LaterEntries(SatchelLobbyScreen screen)
    {
        var screens = screen.Kernel.Locate<IScreenService>();
        var scenarios = screen.Kernel.Locate<IScenarioService>();
        var trace = Trace.ForType<LobbyScreenParts>();
        Place("friends", "loc_friends_title",
            () => screens.ShowScreen(ScreenId.Friends, StyleId.Default, new Model.ScreenData.FriendsScreenData(), CancellationToken.None, true).Forget(trace));
        Place("profile", "loc_profile_title",
            () => scenarios.RunAndForget(new Context.Model.Scenario.ShowProfileScenario { ProfileType = Context.Definitions.Friends.PlayerProfileType.Mine }));
        Place("game-mode", "loc_modes_title", () => screens.ShowScreen(ScreenId.Mode, StyleId.Default, null, CancellationToken.None, true).Forget(trace));
        Place("shop", "shop.title",
            () => screens.ShowScreen(ScreenId.Shop, new Model.ShopScreenData(Meta.Model.ProductType.Offer), CancellationToken.None, saveInHistory: true).Forget(trace));
    }

    private void Place(string name, string textKey, Action clicked)
    {
        if (SceneObject.Transform.Find("later entries")?.Find("place/" + name) is { } place)
        {
            // The entry fills the place the lobby's row keeps for it.
            Widgets.Button(Vantor.UI.Layout.Inset(name, place, 0), LeaderboardViews.Text(textKey), Vantor.UI.LayoutStyle.Default.SmallFont,
                Vantor.UI.LayoutStyle.Default.PlainColor, clicked);
        }
    }

    // Quit asks first, and only its positive answer quits; Escape is the game's back key (BackKey).
    private void QuitDialog(ViewModelBase model)
    {
        var keys = new SceneObject("keys") { IsActive = false };
        keys.Transform.SetParent(SceneObject.Transform);
        var dialog = keys.AddComponent<NativeDialogApplicator>();
        dialog.ShowEvent = new EventBinding(model, NameId.Intern(QuitEvent));
        dialog.Title = new StringBinding(model, NameId.Intern(QuitTitleKey));
        dialog.Message = new StringBinding(model, NameId.Intern(QuitMessageKey));
        dialog.PositiveActionMessage = new StringBinding(model, NameId.Intern(QuitYesKey));
        dialog.NegativeActionMessage = new StringBinding(model, NameId.Intern(QuitNoKey));
        dialog.PositiveEvent = new EventBinding(model, NameId.Intern(QuitConfirmedEvent));
        keys.AddComponent<QuitApplicationApplicator>().Event = new EventBinding(model, NameId.Intern(QuitConfirmedEvent));
        keys.IsActive = true;
    }

    // What the header shows beside the player line, for window tests: "meta: lobby tavern T level L" and each
    // "meta: lobby rating R" the counter passes.
    private static void ReportHeader(SatchelLobbyScreen screen, ViewModelBase model)
    {
        var tavern = model.GetString(NameId.Intern("tavern/id"), required: true)!;
        var level = model.GetString(NameId.Intern("tavern/index"), required: true)!;
        var rating = model.GetInteger(NameId.Intern("rating/amount"), required: true)!;
        var shown = (Tavern: (string?)null, Rating: -1);
        void Report()
        {
            var line = tavern.Value + " level " + level.Value;
            if (line != shown.Tavern && !string.IsNullOrEmpty(level.Value))
            {
                ViewParts.Report("meta: lobby tavern " + line);
            }

            if (rating.Value != shown.Rating)
            {
                ViewParts.Report("meta: lobby rating " + rating.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }

            shown = (line, rating.Value);
        }

        foreach (var property in new IReactive[] { tavern, level, rating })
        {
            screen.Lifetime.Retain(property, Report);
        }

        Report();
    }

    // The line under the header stands clear of the tutorial's hint over Battle; its report is what window tests wait for.
    private void ShowPlayerLine(SatchelLobbyScreen screen)
    {
        var player = screen.Kernel.RequireProperty<Model.IPlayerModel>();
        var style = Vantor.UI.LayoutStyle.Default;
        var line = Widgets.Label(Vantor.UI.Layout.At(PlayerLineLabel, SceneObject.Transform, Vantor.UI.Anchor.Centre, new Vector2(PlayerLineWidth, style.RowHeight),
            new Vector2(0, -PlayerLineRise)), string.Empty, style.LabelFont, new Color(0.85f, 0.88f, 0.95f, 1));
        // The line is the report's and the tests'; the player reads the wallet in the header's panel instead.
        line.SceneObject.IsActive = false;
        var wallet = Wallet(SceneObject.Transform);
        void Show()
        {
            var shown = PlayerLine(player);
            if (player.Player is { } now)
            {
                wallet.Soft.Text = now.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Soft).ToString(System.Globalization.CultureInfo.CurrentCulture);
                wallet.Hard.Text = now.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Hard).ToString(System.Globalization.CultureInfo.CurrentCulture);
            }

            if (shown.Text != line.Text)
            {
                line.Text = shown.Text;
                if (shown.Report is { } report)
                {
                    ViewParts.Report(report);
                }
            }
        }

        Show();
        screen.Lifetime.Retain(player, Show);
    }

    /// <summary>The header's wallet panel under the player's plate: each currency's icon and its amount beside it.</summary>
    public const string WalletPanel = "wallet panel";

    private static (TextLabel Soft, TextLabel Hard) Wallet(Transform root)
    {
        var style = Vantor.UI.LayoutStyle.Default;
        var slot = new Vector2(150, style.LargeIcon + style.TightGap);
        var panel = Vantor.UI.Layout.At(WalletPanel, root, Vantor.UI.Anchor.TopLeft, new Vector2(2 * slot.X, slot.Y + style.TightGap),
            new Vector2(style.Margin, SatchelLobbyView.HeaderBottom + style.TightGap));
        Widgets.Backing(panel, style.PlateColor);
        var slots = Vantor.UI.Layout.Row(panel, 0);
        TextLabel Slot(string currency)
        {
            var place = slots.Add("slot " + currency, slot.X);
            var icon = Vantor.UI.Layout.At("icon " + currency, place, Vantor.UI.Anchor.Left, new Vector2(style.LargeIcon - 2, style.LargeIcon - 2),
                new Vector2(style.TightGap + 2, 0)).SceneObject.AddComponent<Image>();
            (icon.PreserveAspect, icon.RaycastTarget) = (true, false);
            icon.Sprite = Resources.Load<global::Utility.SpriteMapAsset>(ArtMaps.CurrenciesMap) is { } map && map.TryGetValue(currency, out var sprite) ? sprite : null;
            icon.Color = icon.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            // The amount starts right of its icon, so no digit lies under it.
            return Widgets.Label(Vantor.UI.Layout.Inset("amount " + currency, place, style.TightGap + style.LargeIcon + style.TightGap, 0, 0, 0), string.Empty,
                style.LabelFont + 2, style.TextColor, TextAnchor.MiddleLeft);
        }

        return (Slot("soft"), Slot("hard"));
    }

    /// <summary>
    /// The lobby's player line, "NAME · soft S · hard H · games G · rating R", and its report line; both empty and none while the session has
    /// no player yet.
    /// </summary>
    public static (string Text, string? Report) PlayerLine(Model.IPlayerModel playerModel)
    {
        ArgumentNullException.ThrowIfNull(playerModel);
        if (playerModel.Player is not { } player)
        {
            return (string.Empty, null);
        }

        var name = player.Profile.Name ?? string.Empty;
        var soft = player.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Soft).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var hard = player.Wallet.GetCurrencyAmount(Meta.Model.Currencies.Hard).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The counters a saved battle moves on the backend.
        var games = player.Profile.BattleStatistics.GamesCount.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rating = player.Profile.RatingData.Rating.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return (name + " \u00b7 soft " + soft + " \u00b7 hard " + hard + " \u00b7 games " + games + " \u00b7 rating " + rating,
            "meta: player " + playerModel.PlayerId?.Value + " name '" + name + "' soft " + soft + " hard " + hard + " games " + games + " rating " + rating);
    }
}

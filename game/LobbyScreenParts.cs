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
    /// <summary>The lobby's template: its view model, the screen, the view and these parts, built in that order on attach.</summary>
    public static SceneObject BuildTemplate()
    {
        var canvas = Canvas.Create("lobby");
        canvas.SceneObject.AddComponent<GraphicRaycaster>();
        canvas.SceneObject.AddComponent<ViewModel>().Table = TableJson.BuildTree([.. SatchelLobbyView.Properties,
            new(GameContent.QuitEvent, PropertyType.Event), new(GameContent.QuitConfirmedEvent, PropertyType.Event),
            new(GameContent.QuitTitleKey, PropertyType.String), new(GameContent.QuitMessageKey, PropertyType.String),
            new(GameContent.QuitYesKey, PropertyType.String), new(GameContent.QuitNoKey, PropertyType.String),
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
        model.GetString(NameId.Intern(GameContent.QuitTitleKey), required: true)!.Value = "Leave the game?";
        model.GetString(NameId.Intern(GameContent.QuitYesKey), required: true)!.Value = "Leave";
        model.GetString(NameId.Intern(GameContent.QuitNoKey), required: true)!.Value = "Stay";
        var root = SceneObject.Transform;
        var quit = Widgets.Button("quit", root, new Vector2(0.5f, 0.5f), GameContent.QuitPosition, GameContent.ButtonSize, "Quit", 24,
            new Color(0.45f, 0.2f, 0.2f, 1), () => model.GetEvent(NameId.Intern(GameContent.QuitEvent), required: false)?.Dispatch()).Rect;
        QuitDialog(model);
        ShowPlayerLine(screen);
        ReportHeader(screen, model);
        foreach (var (key, name) in new[] { (GameContent.LeaderboardsEvent, "leaderboards"), ("screen/show-characters", "characters"), ("screen/show-equipments", "equipment") })
        {
            screen.Lifetime.Retain(model.GetEvent(NameId.Intern(key), required: true), () => GameContent.Report("ui: click " + name));
        }

        LaterEntries(screen);
        LobbyChestsWidget.Place(screen);

        // Anchors wake only where a tutorial runs; their tooltips stand above the tutorial's dimming.
        if (RootContext.Kernel.TryLocate<MetaOnboardingService>(out var onboarding) && onboarding.Overlay is { } overlay
            && SceneObject.GetComponent<SatchelLobbyView>()?.Battle is { } battle)
        {
            LobbyTutorial.Anchor(battle.Rect, GameContent.BattleAnchor, overlay);
            LobbyTutorial.Anchor(quit, GameContent.QuitAnchor, overlay);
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
            Widgets.Button(name, place, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(84, 48), LeaderboardViews.Text(textKey), 14,
                new Color(0.22f, 0.3f, 0.45f, 1), clicked);
        }
    }

    // Escape is the screen's back; Quit asks first, and only its positive answer quits.
    private void QuitDialog(ViewModelBase model)
    {
        var keys = new SceneObject("keys") { IsActive = false };
        keys.Transform.SetParent(SceneObject.Transform);
        keys.AddComponent<KeyCodeCommand>().Target = new EventBinding(model, ScreenProperties.BackId);
        var dialog = keys.AddComponent<NativeDialogApplicator>();
        dialog.ShowEvent = new EventBinding(model, NameId.Intern(GameContent.QuitEvent));
        dialog.Title = new StringBinding(model, NameId.Intern(GameContent.QuitTitleKey));
        dialog.Message = new StringBinding(model, NameId.Intern(GameContent.QuitMessageKey));
        dialog.PositiveActionMessage = new StringBinding(model, NameId.Intern(GameContent.QuitYesKey));
        dialog.NegativeActionMessage = new StringBinding(model, NameId.Intern(GameContent.QuitNoKey));
        dialog.PositiveEvent = new EventBinding(model, NameId.Intern(GameContent.QuitConfirmedEvent));
        keys.AddComponent<QuitApplicationApplicator>().Event = new EventBinding(model, NameId.Intern(GameContent.QuitConfirmedEvent));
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
                GameContent.Report("meta: lobby tavern " + line);
            }

            if (rating.Value != shown.Rating)
            {
                GameContent.Report("meta: lobby rating " + rating.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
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
        var line = Widgets.Label(GameContent.PlayerLineLabel, SceneObject.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, 88), new Vector2(600, 36),
            string.Empty, 20, new Color(0.85f, 0.88f, 0.95f, 1));
        void Show()
        {
            var shown = PlayerLine(player);
            if (shown.Text != line.Text)
            {
                line.Text = shown.Text;
                if (shown.Report is { } report)
                {
                    GameContent.Report(report);
                }
            }
        }

        Show();
        screen.Lifetime.Retain(player, Show);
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

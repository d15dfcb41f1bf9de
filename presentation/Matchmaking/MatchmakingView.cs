/*
 * Draws the wait for a game as a dimmed screen with one centred column. Build creates the widgets
 * first and then sets up three watches, which fill in the tavern, the player count and the state
 * of Cancel whenever their properties change. The view only reads those values: the screen and its
 * presenters write them into the shared view model. Cancel goes the other way, raising an event
 * that the cancel presenter listens for.
 */
using Playhost;
using ReactiveBindings;
using ReactiveBindings.Detail;
using Vantor.Battle.Utility;
using Vantor.Presentation;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The wait for a game: the tavern the player is in, the players found so far of those needed, and Cancel.</summary>
public sealed class MatchmakingView : CodeBuiltView
{
    public const string PlayersLabel = "players";
    public const string CancelButton = "cancel";

    /// <summary>
    /// The same four text keys that Build uses; a text added there belongs here as well.
    /// </summary>
    public static readonly string[] TextKeys =
        ["loc_matchmaking_searching", "loc_matchmaking_players", "loc_matchmaking_tavern", "loc_matchmaking_cancel"];

    /// <summary>
    /// Null until Build has run, as is Cancel.
    /// </summary>
    public TextLabel? Players { get; private set; }

    /// <summary>The view model of the wait: what the screen, its presenters and the view read and write.</summary>
    public static Table Table() => TableJson.Build(
        TemplateTables.S(MatchmakingScreen.TavernIdKey), TemplateTables.S(MatchmakingScreen.TavernViewIdKey),
        TemplateTables.E(MatchmakingCancelPresenter.CancelKey), TemplateTables.B(MatchmakingCancelPresenter.CancelLockedKey),
        TemplateTables.I(MatchMakingFakeCounterPresenter.CurrentKey), TemplateTables.I(MatchMakingFakeCounterPresenter.TotalKey));

    public WidgetButton? Cancel { get; private set; }

    private const float Width = 500;

    protected override void Build(RectTransform root)
    {
        Fill(Stretched("dim", root), new Color(0, 0, 0, 0.6f));
        // One column about the middle: the tavern's badge, the search line, the tavern, the players found and Cancel.
        var style = LayoutStyle.Default;
        // The column starts with a height of 0, since its content is not known yet; FitParent is
        // called once the last slot is in.
        var box = Layout.At("column", root, Anchor.Centre, new Vector2(Width, 0));
        var body = Layout.Column(box, style.Padding);
        var badge = body.Add("badge", new Vector2(style.Emblem, style.Emblem)).SceneObject.AddComponent<Image>();
        Label(body.Add("searching", 60), Text("loc_matchmaking_searching"), 36, Color.White);
        var tavern = Label(body.Add("tavern", style.RowHeight), string.Empty, 22, new Color(0.85f, 0.88f, 0.95f, 1));
        Players = Label(body.Add(PlayersLabel, 50), string.Empty, 30, Color.White);
        body.Skip(style.Padding);
        Cancel = EventButton(body.Add(CancelButton, style.LargeButton), "loc_matchmaking_cancel", MatchmakingCancelPresenter.CancelKey.ToString(), new Color(0.45f, 0.2f, 0.2f, 1));
        body.FitParent();
        // The badge is only a picture, so it takes no part in pointer hits.
        badge.RaycastTarget = false;
        Watch(Model, () =>
            {
                var id = Str(Model, MatchmakingScreen.TavernIdKey);
                // The id is empty until the screen has written a tavern, and stays so without a
                // player; the label is then blank instead of showing a sentence with no name in
                // it.
                tavern.Text = id.Length == 0 ? string.Empty : Format("loc_matchmaking_tavern", Vantor.Game.DisplayNames.Of(Reactive.Adapters.LocalizedEntityType.TavernFullName, id));
                // The trophy road's badge of the tavern, where the art has one.
                var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
                // The sprite is cleared in three cases: no id, no badge map, or a map without this
                // tavern. An earlier tavern's badge therefore never stays beside a new name.
                badge.Sprite = id.Length > 0 && sprites is not null && sprites.TryGetValue(id, out var sprite) ? sprite : null;
                // Without a sprite the image is made fully transparent, so no blank square shows;
                // white lets the badge appear in its own colours.
                badge.Color = badge.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            (MatchmakingScreen.TavernIdKey.ToString(), T.String));
        // Watches both numbers, as either changes the line. For a total of 6 the counter rises
        // from 1 to 5 and stops there.
        Watch(Model, () => Players.Text = Format("loc_matchmaking_players", Int(Model, MatchMakingFakeCounterPresenter.CurrentKey), Int(Model, MatchMakingFakeCounterPresenter.TotalKey)),
            (MatchMakingFakeCounterPresenter.CurrentKey.ToString(), T.Integer), (MatchMakingFakeCounterPresenter.TotalKey.ToString(), T.Integer));
        // Dims the button while cancelling is locked. The presenter refuses a locked cancel by
        // itself too, because the back key raises the same event without touching this button.
        Watch(Model, () => Cancel.Interactable = !Bool(Model, MatchmakingCancelPresenter.CancelLockedKey), (MatchmakingCancelPresenter.CancelLockedKey.ToString(), T.Boolean));
    }
}

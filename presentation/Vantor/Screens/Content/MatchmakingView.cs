/*
 * Lays out the waiting view a single time and leaves later changes to three watches on the view
 * model. The base class's Start finds the model and the localization before it calls Build, so
 * both can be used here. Each watch runs its callback at once, which fills the labels created with
 * empty text before Build returns. The base class keeps the subscriptions and disposes them when
 * the view is destroyed.
 */
using Playhost;
using ReactiveBindings;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The wait for a game: the tavern the player is in, the players found so far of those needed, and Cancel.</summary>
public sealed class MatchmakingView : CodeBuiltView
{
    public const string PlayersLabel = "players";
    public const string CancelButton = "cancel";

    public static readonly string[] TextKeys =
        ["loc_matchmaking_searching", "loc_matchmaking_players", "loc_matchmaking_tavern", "loc_matchmaking_cancel"];

    public TextLabel? Players { get; private set; }

    public WidgetButton? Cancel { get; private set; }

    protected override void Build(RectTransform root)
    {
        Fill(Stretched("dim", root), new Color(0, 0, 0, 0.6f));
        Label("searching", root, Middle, new Vector2(0, 110), new Vector2(500, 60), Text("loc_matchmaking_searching"), 36, Color.White);
        var tavern = Label("tavern", root, Middle, new Vector2(0, 50), new Vector2(500, 40), string.Empty, 22, new Color(0.85f, 0.88f, 0.95f, 1));
        Players = Label(PlayersLabel, root, Middle, new Vector2(0, 0), new Vector2(500, 50), string.Empty, 30, Color.White);
        Cancel = EventButton(CancelButton, root, Middle, new Vector2(0, -80), new Vector2(200, 70), "loc_matchmaking_cancel", "mm/cancel",
            new Color(0.45f, 0.2f, 0.2f, 1));
        var badge = Place("badge", root, Middle, new Vector2(0, 190), new Vector2(96, 96)).SceneObject.AddComponent<Image>();
        badge.RaycastTarget = false;
        Watch(Model, () =>
            {
                var id = Str(Model, "tavern/id");
                tavern.Text = id.Length == 0 ? string.Empty : Format("loc_matchmaking_tavern", id);
                // The trophy road's badge of the tavern, where the art has one.
                var sprites = Resources.Load<global::Utility.SpriteMapAsset>(TrophyRoadView.BadgesMap);
                // An empty id, a missing map and an id the map does not hold all end in a null
                // sprite. The next line then sets the alpha to 0, so the place stays invisible
                // until a later id finds a badge.
                badge.Sprite = id.Length > 0 && sprites is not null && sprites.TryGetValue(id, out var sprite) ? sprite : null;
                badge.Color = badge.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
            },
            ("tavern/id", T.String));
        // A count the model does not have reads as 0, so the line can show zeros before the
        // numbers arrive.
        Watch(Model, () => Players.Text = Format("loc_matchmaking_players", Int(Model, "players/current"), Int(Model, "players/total")),
            ("players/current", T.Integer), ("players/total", T.Integer));
        // A missing lock key reads as false and leaves Cancel usable.
        Watch(Model, () => Cancel.Interactable = !Bool(Model, "mm/cancel-locked"), ("mm/cancel-locked", T.Boolean));
    }
}

/*
 * Draws the lobby's controls and keeps them in step with the view model. The caller runs Build
 * with the screen and its model; it first settles the localization, then creates the header, the
 * character panel, the leaderboard widget, the buttons and the empty places along the bottom.
 * Values that change are tied to model keys through Watch, which shows them at once and collects
 * the subscriptions in one list that OnDestroy empties. Buttons dispatch model events by key,
 * apart from the chat button, which carries a command component. The static key lists describe the
 * properties and collections the model is expected to have.
 */
using Deduz;
using Playhost;
using Reactive.Commands;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using static Vantor.UI.Widgets;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>
/// The lobby drawn in code over the lit stage: the header (avatar, name with rename, tavern badge with its progress,
/// rating), the character panel, the leaderboard widget, the lobby's buttons, and free places for the entries later
/// screens add. Built on the attached screen, before its presenters.
/// </summary>
public sealed class SatchelLobbyView : Behaviour, ILobbyScreenPart
{
    /// <summary>Where Battle, Quit and Leaderboards stand from the screen's centre, and their size.</summary>
    public static readonly Vector2 BattlePosition = new(0, -40);
    /// <summary>
    /// The three positions go down in steps of 90, so buttons 70 high leave a gap of 20 between
    /// them. A change to the height in ButtonSize has to keep that in mind.
    /// </summary>
    public static readonly Vector2 QuitPosition = new(0, -130);
    public static readonly Vector2 LeaderboardsPosition = new(0, -220);
    public static readonly Vector2 ButtonSize = new(200, 70);

    /// <summary>The places kept for the entries of the screens still to come, by the names their buttons will carry.</summary>
    public static readonly string[] LaterEntries = ["shop", "season", "quests", "friends", "profile", "game-mode", "squad"];

    public const string PlayerNameLabel = "player name";

    /// <summary>Every text key the view shows; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_lobby_battle", "loc_lobby_characters", "loc_lobby_equipment", "loc_lobby_trophy_road", "loc_lobby_settings", "loc_lobby_rename",
        "loc_lobby_survey", "loc_lobby_chat", "loc_lobby_tavern_line", "loc_lobby_rating_line", "loc_lobby_leaderboard_line",
    ];

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0, 1);
    private static readonly Vector2 TopRight = new(1, 1);
    private static readonly Color Panel = new(0.1f, 0.12f, 0.18f, 0.85f);
    private static readonly Color Plain = new(0.22f, 0.3f, 0.45f, 1);
    private static readonly Color Go = new(0.2f, 0.55f, 0.25f, 1);
    private static readonly Color Bar = new(0.95f, 0.75f, 0.25f, 1);

    /// <summary>
    /// This class does not derive from CodeBuiltView, so it owns its subscriptions and must dispose
    /// them itself; the private Watch hands this list to the shared static one.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Set at the start of Build, before the first caption is made, since Text and Format read it.
    /// It stays null if neither kernel has the service, and is then passed on as null.
    /// </summary>
    private ILocalizationService? _localization;

    public WidgetButton? Battle { get; private set; }

    public TextLabel? Rating { get; private set; }

    public TextLabel? Tavern { get; private set; }

    /// <summary>
    /// The filled part of the progress track; its width runs from 0 to 200.
    /// </summary>
    public RectTransform? TavernProgress { get; private set; }

    /// <summary>The view model's keys the view and the lobby's presenters use.</summary>
    public static P[] Properties =>
    [
        E("screen/back"), E("screen/show-setting"), E("screen/show-equipments"), E("screen/show-characters"), E("screen/show-trophy-road"),
        S("screen/tavern-id"), E("screen/start-battle"), S("start-battle/state"), S("start-battle/battle-mode-status"),
        E("start-battle/on-squad-too-big"), E("start-battle/on-squad-mode-level-locked"),
        S("player/nickname"), S("player/avatar"), E("player/change-nickname"),
        S("tavern/id"), S("tavern/view-id"), S("tavern/index"), F("tavern/progress"),
        I("rating/amount"), I("leaderboard/score"), I("rating/target-amount"), E("rating/increase"),
        S("character-info/id"), S("character/stat/hp"), S("character/stat/stamina"), S("character/stat/stamina-regen"),
        S("character-info/trigger/type"), S("character-info/trigger/value"), S("character-info/trigger/stat-id"), B("survey/is-available"), E("survey/show"), B("screen/discord-visible"), S("screen/discord-url"),
        B("screen/leaderboard/is-available"), I("leaderboard/position"), E("leaderboard/position/is-down"), E("leaderboard/position/is-up"),
        E("lobby/leaderboards"), B("leaderboard/is-available"), B("leaderboard/is-locked-by-level"), I("leaderboard/unlock-exp"),
        I("leaderboard/notification/count"), S("leaderboard/notification/type"), E("leaderboard/update-points"),
    ];

    /// <summary>The lists of the view model: the character panel's abilities.</summary>
    public static Vantor.Battle.Utility.TableJson.Collection[] Collections =>
    [
        new("character-info/abilities", [S("ability/type"), S("ability/value"), S("ability/stat-id"), I("ability/charges"), S("ability/chance")]),
    ];

    /// <summary>
    /// Expects a screen whose kernel is ready and an object whose transform is a RectTransform, or
    /// the cast below throws. Call it once for each view: another call would add subscriptions
    /// without dropping those already held.
    /// </summary>
    public void Build(SatchelLobbyScreen screen, ViewModelBase model)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        // The screen's own service wins over the one in the root kernel, so a screen can bring its
        // own texts.
        _localization = screen.Kernel.TryLocate<ILocalizationService>(out var own) ? own
            : Vantor.Context.RootContext.Kernel.TryLocate<ILocalizationService>(out var game) ? game : null;
        var root = (RectTransform)SceneObject.Transform;
        Header(root, model);
        CharacterPanel(root, model);
        LeaderboardWidget(root, model);
        // Battle is kept in a property so that code outside the view can reach the button; the
        // other buttons here are local or not held at all.
        Battle = EventButton(model, "battle", root, Middle, BattlePosition, ButtonSize, "loc_lobby_battle", "screen/start-battle", Go, 24);
        EventButton(model, "leaderboards", root, Middle, LeaderboardsPosition, ButtonSize, "loc_leaderboards_title", "lobby/leaderboards", Plain, 24);
        EventButton(model, "settings", root, TopRight, new Vector2(-110, -40), new Vector2(180, 56), "loc_lobby_settings", "screen/show-setting", Plain, 22);
        EventButton(model, "equipment", root, new Vector2(1, 0.5f), new Vector2(-130, -60), new Vector2(220, 56), "loc_lobby_equipment",
            "screen/show-equipments", Plain, 22);
        EventButton(model, "trophy-road", root, new Vector2(1, 0.5f), new Vector2(-130, -130), new Vector2(220, 56), "loc_lobby_trophy_road",
            "screen/show-trophy-road", Plain, 22);
        var survey = EventButton(model, "survey", root, new Vector2(0, 0), new Vector2(90, 40), new Vector2(150, 48), "loc_lobby_survey", "survey/show",
            Plain, 20);
        // A missing key reads as false, so the survey button stays hidden until the model says a
        // survey is available.
        Watch(model, () => survey.SetActive(Bool(model, "survey/is-available")), ("survey/is-available", T.Boolean));
        // The click callback is empty on purpose of the next line: the command component added to
        // the same object does the work, with its target bound to the model's url string.
        var chat = Button("chat", root, new Vector2(0, 0), new Vector2(250, 40), new Vector2(150, 48), Text("loc_lobby_chat"), 20, Plain, static () => { });
        chat.Rect.SceneObject.AddComponent<OpenUrlButtonCommand>().Target = new StringBinding(model, NameId.Intern("screen/discord-url"));
        // Visibility follows a flag of its own and not the url, so the model has to set both for a
        // working chat button.
        Watch(model, () => chat.SetActive(Bool(model, "screen/discord-visible")), ("screen/discord-visible", T.Boolean));
        LaterPlaces(root);
    }

    /// <summary>
    /// Goes from the last subscription to the first and then clears the list, so a repeated call
    /// finds nothing left to dispose. Without this the model would go on calling back into labels
    /// of a destroyed view.
    /// </summary>
    protected override void OnDestroy()
    {
        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            _subscriptions[i].Dispose();
        }

        _subscriptions.Clear();
    }

    /// <summary>
    /// Builds the top-left panel with the avatar, tavern, progress and rating, and sets a watch for
    /// each value that changes. The positions inside are relative to the panel, except for the name
    /// label, which hangs on the root and so has its own offset from the screen's corner.
    /// </summary>
    private void Header(RectTransform root, ViewModelBase model)
    {
        var header = Place("header", root, TopLeft, new Vector2(16, -12), new Vector2(420, 112));
        Backing(header, Panel);
        var avatar = Place("avatar", header, TopLeft, new Vector2(10, -10), new Vector2(64, 64));
        Backing(avatar, Plain);
        var avatarText = Label(Stretched("id", avatar), string.Empty, 12, Color.White);
        // The square shows a shortened avatar id as text, not a picture; it is 64 units wide,
        // which is why the id is cut.
        Watch(model, () => avatarText.Text = Initials(Str(model, "player/avatar")), ("player/avatar", T.String));
        // Straight under the screen, where tests and the report find it by name.
        var name = Label(PlayerNameLabel, root, TopLeft, new Vector2(100, -22), new Vector2(220, 32), string.Empty, 22, Color.White, TextAnchor.MiddleLeft);
        Watch(model, () => name.Text = Str(model, "player/nickname"), ("player/nickname", T.String));
        EventButton(model, "change-nickname", header, TopLeft, new Vector2(310, -10), new Vector2(100, 32), "loc_lobby_rename", "player/change-nickname", Plain, 16);
        Tavern = Label("tavern", header, TopLeft, new Vector2(84, -46), new Vector2(326, 26), string.Empty, 18, Color.White, TextAnchor.MiddleLeft);
        // Both parts are read as strings, the index included, and must be watched with that type:
        // the lookup goes by key and type together.
        Watch(model, () => Tavern.Text = Format("loc_lobby_tavern_line", Str(model, "tavern/id"), Str(model, "tavern/index")),
            ("tavern/id", T.String), ("tavern/index", T.String));
        var track = Place("tavern progress", header, TopLeft, new Vector2(84, -76), new Vector2(200, 10));
        Backing(track, new Color(0.2f, 0.2f, 0.25f, 1));
        // Starts with no width and is anchored to the left edge of the track. The watch below sets
        // the real width at once.
        TavernProgress = Place("fill", track, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 10));
        Backing(TavernProgress, Bar);
        // The progress is a fraction, clamped before it is scaled to the track's width of 200:
        // 0.25 gives 50, 1.3 gives 200 and a negative value gives 0. If the track is resized, the
        // 200 here must change with it.
        Watch(model, () => TavernProgress.SizeDelta = new Vector2(200 * Math.Clamp(Num(model, "tavern/progress"), 0, 1), 10), ("tavern/progress", T.Float));
        Rating = Label("rating", header, TopLeft, new Vector2(294, -68), new Vector2(120, 26), string.Empty, 18, Bar, TextAnchor.MiddleLeft);
        // Amount and target share one line, so a change to either rewrites the whole text.
        Watch(model, () => Rating.Text = Format("loc_lobby_rating_line", Int(model, "rating/amount"), Int(model, "rating/target-amount")),
            ("rating/amount", T.Integer), ("rating/target-amount", T.Integer));
    }

    /// <summary>
    /// Builds the panel on the left edge. The portrait is a plain coloured plate; the id and the
    /// two stats are the parts that follow the model, and the button at the bottom opens the
    /// characters.
    /// </summary>
    private void CharacterPanel(RectTransform root, ViewModelBase model)
    {
        var panel = Place("character", root, new Vector2(0, 0.5f), new Vector2(20, -20), new Vector2(220, 200));
        Backing(panel, Panel);
        var portrait = Place("portrait", panel, new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(110, 110));
        Backing(portrait, Plain);
        var id = Label("character id", panel, new Vector2(0.5f, 1), new Vector2(0, -126), new Vector2(200, 22), string.Empty, 18, Color.White);
        Watch(model, () => id.Text = Str(model, "character-info/id"), ("character-info/id", T.String));
        var stats = Label("character stats", panel, new Vector2(0.5f, 1), new Vector2(0, -148), new Vector2(200, 18), string.Empty, 14, Color.White);
        // The stats arrive as ready strings and are joined unchanged. If one is missing, its sign
        // is still drawn with nothing after it.
        Watch(model, () => stats.Text = "\u2665 " + Str(model, "character/stat/hp") + "  \u26a1 " + Str(model, "character/stat/stamina"),
            ("character/stat/hp", T.String), ("character/stat/stamina", T.String));
        EventButton(model, "characters", panel, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(200, 44), "loc_lobby_characters",
            "screen/show-characters", Plain, 20);
    }

    private void LeaderboardWidget(RectTransform root, ViewModelBase model)
    {
        var widget = Place("leaderboard widget", root, new Vector2(1, 0.5f), new Vector2(-130, 40), new Vector2(220, 60));
        Backing(widget, Panel);
        var line = Label(Stretched("line", widget), string.Empty, 18, Color.White);
        // The subscriptions belong to the model and not to the widget's object, so the callback
        // still runs while the widget is inactive. The line is thus kept current and is already
        // right when availability turns true.
        Watch(model, () =>
            {
                widget.SceneObject.IsActive = Bool(model, "screen/leaderboard/is-available");
                line.Text = Format("loc_lobby_leaderboard_line", Int(model, "leaderboard/position"), Int(model, "leaderboard/score"));
            },
            ("screen/leaderboard/is-available", T.Boolean), ("leaderboard/position", T.Integer), ("leaderboard/score", T.Integer));
    }

    // Empty places along the bottom edge; a later screen's entry takes the place of its name.
    private static void LaterPlaces(RectTransform root)
    {
        // The row's width follows the number of entries: 7 names at 90 each make 630.
        var row = Place("later entries", root, new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(LaterEntries.Length * 90, 48));
        for (var i = 0; i < LaterEntries.Length; i++)
        {
            // Each place starts 90 after the one before and is 84 wide, which leaves a gap of 6;
            // the third, "place/quests", starts at 180. The name is the handle a later entry is
            // placed by, so renaming an entry changes the name to look for.
            Place("place/" + LaterEntries[i], row, new Vector2(0, 0.5f), new Vector2(i * 90, 0), new Vector2(84, 48));
        }
    }

    /// <summary>
    /// The caption is read once, when the button is made, while the event is looked up at each
    /// click. An event the model lacks therefore makes the click do nothing instead of failing the
    /// build.
    /// </summary>
    private WidgetButton EventButton(ViewModelBase model, string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string textKey,
        string eventKey, Color color, float fontSize) =>
        Button(name, parent, anchor, position, size, Text(textKey), fontSize, color,
            () => model.GetEvent(NameId.Intern(eventKey), required: false)?.Dispatch());

    /// <summary>
    /// Subscribes the callback to each key the model has, skips the missing ones, then runs it
    /// once. Two changed keys of the same watch can run it twice, so a callback should just redraw
    /// from current values.
    /// </summary>
    private void Watch(IViewModel model, Action show, params (string Key, T Type)[] keys) => CodeBuiltView.Watch(_subscriptions, model, show, keys);

    private string Text(string key) => LeaderboardViews.Text(_localization, key);

    private string Format(string key, params object?[] arguments) => LeaderboardViews.Format(_localization, key, arguments);

    /// <summary>
    /// Cuts to the first eight characters and leaves shorter ids whole: "abcdefghij" becomes
    /// "abcdefgh", and an empty id stays empty.
    /// </summary>
    private static string Initials(string id) => id.Length <= 8 ? id : id[..8];

    /// <summary>
    /// Reads without requiring the property: an absent one, or a null value, becomes an empty
    /// string, so a watch may run before the model is filled.
    /// </summary>
    private static string Str(IViewModel model, string key) => model.GetString(NameId.Intern(key), required: false)?.Value ?? string.Empty;

    /// <summary>
    /// An absent number reads as 0, which a label then shows like a real zero.
    /// </summary>
    private static int Int(IViewModel model, string key) => model.GetInteger(NameId.Intern(key), required: false)?.Value ?? 0;

    /// <summary>
    /// An absent flag reads as false, which in this view means hidden.
    /// </summary>
    private static bool Bool(IViewModel model, string key) => model.GetBoolean(NameId.Intern(key), required: false)?.Value ?? false;

    private static float Num(IViewModel model, string key) => model.GetFloat(NameId.Intern(key), required: false)?.Value ?? 0;

    /// <summary>
    /// These helpers pair a key with its type for the lists above. The type must agree with the one
    /// given to Watch for the same key, because a property is looked up by both; a mismatch finds
    /// nothing and the callback then runs just once.
    /// </summary>
    private static P B(string id) => new(id, T.Boolean);

    private static P I(string id) => new(id, T.Integer);

    private static P F(string id) => new(id, T.Float);

    private static P S(string id) => new(id, T.String);

    private static P E(string id) => new(id, T.Event);
}

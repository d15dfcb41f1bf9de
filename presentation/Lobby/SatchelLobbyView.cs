/*
 * Builds the lobby's widgets in code and ties them to view model keys, which the presenters write.
 * SatchelLobbyScreen calls Build while attaching, before it makes its presenters; Build finds the
 * localization service first, because the captions need it, then lays out the header, the panels
 * and the buttons. Data reaches the widgets through Watch callbacks that reread their keys and
 * redraw, while clicks go back as view model events sent by EventButton. The Watch calls share one
 * subscription list, which OnDestroy releases. Art is optional: Dress and Show look sprites up
 * through Art, and a missing one leaves a flat colour, a fallback or nothing.
 */
using Deduz;
using Playhost;
using Reactive.Adapters;
using Reactive.Commands;
using ReactiveBindings;
using ReactiveBindings.Bindings;
using ReactiveBindings.Extensions;
using Vantor.Definitions.Squads;
using Vantor.Presentation;
using Vantor.Presentation.Leaderboards;
using Vantor.Screens.Satchel;
using Vantor.Services;
using Vantor.UI;
using static Vantor.UI.Widgets;
using P = Vantor.Battle.Utility.TableJson.Property;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>
/// The lobby drawn in code over the lit stage: the header (avatar, name with rename, tavern badge with its progress,
/// rating), the character panel with the selected character's portrait, the leaderboard widget, the lobby's buttons, and free places for the entries later
/// screens add. Built on the attached screen, before its presenters.
/// </summary>
public sealed class SatchelLobbyView : Behaviour, ILobbyScreenPart
{
    /// <summary>
    /// A property rather than a field, so the static initialisers below can use it whatever their
    /// order in the class.
    /// </summary>
    private static LayoutStyle Style => LayoutStyle.Default;

    /// <summary>Where Battle, Quit and Leaderboards stand from the screen's centre (one column below it), and their size.</summary>
    public static readonly Vector2 ButtonSize = Style.LargeButton;
    /// <summary>
    /// MainColumn gives y upwards from the centre, so every slot is negative. With a button height
    /// of 60, a TightGap of 6 and a Gap of 12, slot 0 is at -(30 + 6) = -36, and each next slot is
    /// 60 + 12 + 6 = 78 lower: -114, then -192.
    /// </summary>
    public static readonly Vector2 BattlePosition = MainColumn(0);
    /// <summary>
    /// Build puts Battle in slot 0 and Leaderboards in slot 2, and makes no button for this slot
    /// between them.
    /// </summary>
    public static readonly Vector2 QuitPosition = MainColumn(1);
    public static readonly Vector2 LeaderboardsPosition = MainColumn(2);

    // The header: the avatar and the tavern badge down its left, the name, the tavern line and the progress to its right.
    private static readonly float HeaderInfo = Style.Padding + Style.Avatar + Style.Padding;
    /// <summary>
    /// Must stay below HeaderInfo, since static fields are initialised in textual order and
    /// HeaderInfo would still be 0 here. The 326 is the width left for the text rows; the height is
    /// the sum of Header's three rows (name, tavern line, progress), the two gaps between them and
    /// the padding above and below. Adding a row means enlarging this too.
    /// </summary>
    private static readonly Vector2 HeaderSize = new(HeaderInfo + 326 + Style.Padding,
        2 * Style.Padding + Style.ChipButton.Y + 2 * Style.LineHeight + 2 * Style.TightGap);

    /// <summary>How far below the screen's top the header ends; what the lobby's other parts show under it starts there.</summary>
    public static float HeaderBottom => Style.Margin + HeaderSize.Y;

    // The character panel at the left edge, and the lobby's side buttons and leaderboard line at the right one.
    private static readonly Vector2 CharacterSize = new(220, 2 * Style.Padding + Style.Portrait + 2 * Style.LineHeight + Style.SmallButton.Y);
    /// <summary>
    /// Its width is also the leaderboard widget's, so the line and the buttons under it keep the
    /// same edges.
    /// </summary>
    private static readonly Vector2 SideButton = new(220, Style.Button.Y);

    /// <summary>The places kept for the entries of the screens still to come, by the names their buttons will carry.</summary>
    public static readonly string[] LaterEntries = ["shop", "season", "quests", "friends", "profile", "game-mode", "squad"];

    /// <summary>
    /// Names a label placed directly under the root, not inside the header, so a search by name
    /// depends on both this text and that parent.
    /// </summary>
    public const string PlayerNameLabel = "player name";

    /// <summary>The sprite maps of the lobby's frames and of the characters' portraits.</summary>
    public const string FramesMap = "Art/Maps/LobbyFrames";
    public const string PortraitsMap = "Art/Maps/Characters";

    /// <summary>Every text key the view shows; the shipped tables carry each one.</summary>
    public static readonly string[] TextKeys =
    [
        "loc_lobby_battle", "loc_lobby_battle_squad_too_big", "loc_lobby_battle_squad_locked", "loc_lobby_characters", "loc_lobby_equipment", "loc_lobby_trophy_road", "loc_lobby_settings", "loc_lobby_rename",
        "loc_lobby_survey", "loc_lobby_chat", "loc_lobby_tavern_line", "loc_lobby_rating_line", "loc_lobby_leaderboard_line",
    ];

    /// <summary>
    /// Style is asked again at each use, but these four colours are read once, when the type is
    /// initialised.
    /// </summary>
    private static readonly Color Panel = Style.PanelColor;
    private static readonly Color Plain = Style.PlainColor;
    private static readonly Color Go = Style.GoColor;
    private static readonly Color Bar = Style.BarColor;

    /// <summary>
    /// Handed to CodeBuiltView.Watch by each Watch call and disposed in OnDestroy; a subscription
    /// kept elsewhere would not end with the view.
    /// </summary>
    private readonly List<IDisposable> _subscriptions = [];
    /// <summary>
    /// Set at the start of Build and null when neither kernel has the service; the text helpers
    /// pass it on as it is.
    /// </summary>
    private ILocalizationService? _localization;

    /// <summary>
    /// Null until Build has run, as are the other widgets exposed here.
    /// </summary>
    public WidgetButton? Battle { get; private set; }

    public TextLabel? Rating { get; private set; }

    public TextLabel? Tavern { get; private set; }

    /// <summary>
    /// The filled part of the progress track; its width, not its scale, shows the progress.
    /// </summary>
    public RectTransform? TavernProgress { get; private set; }

    /// <summary>The view model's keys the view and the lobby's presenters use.</summary>
    public static P[] Properties =>
    [
        E(ScreenProperties.BackId), E(SatchelLobbyScreen.ShowSettingId), E(SatchelLobbyScreen.ShowEquipmentsId), E(SatchelLobbyScreen.ShowCharactersId), E(SatchelLobbyScreen.ShowTrophyRoadId),
        S(SatchelLobbyScreen.TavernIdId), E(StartBattlePresenter.StartBattleId), S(StartBattlePresenter.StateId), S(StartBattlePresenter.BattleModeStatusId),
        E(StartBattlePresenter.SquadTooBigId), E(StartBattlePresenter.SquadModeLevelLockedId),
        S(PlayerNamePresenter.NicknameId), S(PlayerNamePresenter.AvatarId), E(PlayerNamePresenter.ChangeNicknameId),
        S(TavernPresenter.IdId), S(TavernPresenter.ViewIdId), S(TavernPresenter.IndexId), F(TavernPresenter.ProgressId),
        I(TavernProgressPresenter.AmountId), I(LeaderboardWidgetPresenter.ScoreId), I(TavernProgressPresenter.TargetAmountId), E(TavernProgressPresenter.IncreaseId),
        S(CharacterInfoPresenter.IdKey), S(CharacterDataPresentationExtension.HpKey), S(CharacterDataPresentationExtension.StaminaKey), S(CharacterDataPresentationExtension.StaminaRegenKey),
        S(CharacterDataPresentationExtension.TriggerTypeKey), S(CharacterDataPresentationExtension.TriggerValueKey), S(CharacterDataPresentationExtension.TriggerStatIdKey), B(SurveyPresenter.AvailableKey), E(SurveyPresenter.ShowKey), B(DiscordPresenter.VisibleKey), S(DiscordPresenter.UrlKey),
        B(LeaderboardWidgetPresenter.IsAvailableId), I(LeaderboardWidgetPresenter.PositionId), E(LeaderboardWidgetPresenter.IsDownId), E(LeaderboardWidgetPresenter.IsUpId),
        E(SatchelLobbyScreen.LeaderboardsId), B(LeaderboardsLobbyPresenter.IsAvailableId), B(LeaderboardsLobbyPresenter.IsLockedByLevelId), I(LeaderboardsLobbyPresenter.UnlockExpId),
        I(LeaderboardsLobbyPresenter.NotificationCountId), S(LeaderboardsLobbyPresenter.NotificationTypeId), E(LeaderboardsLobbyPresenter.UpdatePointsId),
    ];

    /// <summary>The lists of the view model: the character panel's abilities.</summary>
    public static Vantor.Battle.Utility.TableJson.Collection[] Collections =>
    [
        new(CharacterAbilitiesPresenter.AbilitiesKey.ToString(), [S(EquipmentDataPresentationExtension.AbilityTypeKey), S(EquipmentDataPresentationExtension.AbilityValueKey), S(EquipmentDataPresentationExtension.AbilityStatIdKey), I(EquipmentDataPresentationExtension.AbilityChargesKey), S(EquipmentDataPresentationExtension.AbilityChanceKey)]),
    ];

    /// <summary>
    /// Runs once per attached screen, ahead of the presenters, so the first values drawn may be
    /// empty; the Watch callbacks redraw when the presenters write theirs. The view model should
    /// carry the keys listed in Properties, though the readers here turn an absent one into an
    /// empty or zero value.
    /// </summary>
    public void Build(SatchelLobbyScreen screen, ViewModelBase model)
    {
        ArgumentNullException.ThrowIfNull(screen);
        ArgumentNullException.ThrowIfNull(model);
        // The screen's own kernel wins over the game's root one. This has to come before the first
        // caption, because EventButton looks its text up while the button is being built.
        _localization = screen.Kernel.TryLocate<ILocalizationService>(out var own) ? own
            : Vantor.Context.RootContext.Kernel.TryLocate<ILocalizationService>(out var game) ? game : null;
        // The cast throws unless the view sits on an object with a RectTransform, so it cannot be
        // put on a plain scene object.
        var root = (RectTransform)SceneObject.Transform;
        Header(root, model);
        CharacterPanel(root, model);
        LeaderboardWidget(root, model);
        Battle = EventButton(model, MainButton("battle", root, BattlePosition), "loc_lobby_battle", StartBattlePresenter.StartBattleId, Go, Style.HeadingFont);
        // The button was made with the Go colour. Only when the frame sprite is found is the
        // button itself set to white as well, so the tint does not colour the art; without the
        // sprite Go stays.
        if (Battle.Rect.SceneObject.GetComponent<Image>() is { } plate && Dress(plate, "frame/battle"))
        {
            Battle.SetColor(Color.White);
        }
        // A squad the selected mode cannot take: the button cannot act and reads why, inside its own plate.
        var battle = Battle;
        Watch(model, () =>
            {
                // Compares the status by enum member name, since the view model holds it as a
                // string. "TooManyMembers" picks the squad-too-big text; any other value,
                // including the empty string of an absent key, gives null, which means the battle
                // is allowed.
                var refusal = Str(model, StartBattlePresenter.BattleModeStatusId) switch
                {
                    nameof(SquadBattleModeStatus.TooManyMembers) => "loc_lobby_battle_squad_too_big",
                    nameof(SquadBattleModeStatus.EventLocked) => "loc_lobby_battle_squad_locked",
                    _ => null,
                };
                // Each run sets all three properties, so a status that goes back to allowed
                // restores the click, the normal caption and the heading size after a refusal.
                battle.Interactable = refusal is null;
                battle.Caption.Text = Text(refusal ?? "loc_lobby_battle");
                battle.Caption.FontSize = refusal is null ? Style.HeadingFont : Style.SmallFont;
            },
            (StartBattlePresenter.BattleModeStatusId.ToString(), T.String));
        EventButton(model, MainButton("leaderboards", root, LeaderboardsPosition), "loc_leaderboards_title", SatchelLobbyScreen.LeaderboardsId, Plain, Style.HeadingFont);
        EventButton(model, Layout.At("settings", root, Anchor.TopRight, new Vector2(180, Style.Button.Y), new Vector2(Style.Margin, Style.Margin)),
            "loc_lobby_settings", SatchelLobbyScreen.ShowSettingId.ToString(), Plain, Style.BodyFont);
        // The side buttons stand in a column below the right edge's middle, under the leaderboard line.
        var side = Layout.At("side", root, Anchor.Right, new Vector2(SideButton.X, 2 * SideButton.Y + Style.Gap), new Vector2(Style.Margin + Style.Padding, 0));
        // With the pivot in the top right corner and a vertical offset of 0, the column's top edge
        // lies on the screen's middle line and the buttons hang below it. LeaderboardWidget does
        // the reverse and stands above that line, so the two do not overlap.
        side.Pivot = new Vector2(1, 1);
        // The container's height is two buttons and one gap, just enough for the two added here; a
        // third needs a taller container.
        var sideColumn = Layout.Column(side, Style.Gap);
        EventButton(model, sideColumn.Add("equipment", SideButton.Y), "loc_lobby_equipment", SatchelLobbyScreen.ShowEquipmentsId, Plain, Style.BodyFont);
        EventButton(model, sideColumn.Add("trophy-road", SideButton.Y), "loc_lobby_trophy_road", SatchelLobbyScreen.ShowTrophyRoadId, Plain, Style.BodyFont);
        // The survey and the chat stand side by side in the bottom-left corner.
        var corner = Layout.Spread("corner", root, 2, Style.SmallButton, Style.Gap, Anchor.BottomLeft, new Vector2(Style.Margin, Style.Margin));
        corner[0].SceneObject.Name = "survey";
        var survey = EventButton(model, corner[0], "loc_lobby_survey", SurveyPresenter.ShowKey, Plain, Style.ButtonFont);
        // The screen makes the survey presenter only when there is a support service and a player.
        // An absent flag reads as false, which hides the button.
        Watch(model, () => survey.SetActive(Bool(model, SurveyPresenter.AvailableKey)), (SurveyPresenter.AvailableKey, T.Boolean));
        corner[1].SceneObject.Name = "chat";
        // The click handler is empty on purpose: the OpenUrlButtonCommand added next does the
        // work, with its target bound to the view model's address key, so an address written later
        // is still used.
        var chat = Button(corner[1], Text("loc_lobby_chat"), Style.ButtonFont, Plain, static () => { });
        chat.Rect.SceneObject.AddComponent<OpenUrlButtonCommand>().Target = new StringBinding(model, DiscordPresenter.UrlKey);
        Watch(model, () => chat.SetActive(Bool(model, DiscordPresenter.VisibleKey)), (DiscordPresenter.VisibleKey, T.Boolean));
        LaterPlaces(root);
    }

    protected override void OnDestroy()
    {
        // Disposes in reverse order of subscribing, newest first.
        for (var i = _subscriptions.Count - 1; i >= 0; i--)
        {
            _subscriptions[i].Dispose();
        }

        // Leaves nothing to dispose a second time should this run again.
        _subscriptions.Clear();
    }

    /// <summary>
    /// Fills the header from the left: the avatar with the tavern badge at the lower edge, then the
    /// text rows. The sizes here and HeaderSize have to be changed together.
    /// </summary>
    private void Header(RectTransform root, ViewModelBase model)
    {
        var inset = new Vector2(Style.Margin, Style.Margin);
        var header = Layout.At("header", root, Anchor.TopLeft, HeaderSize, inset);
        Dress(Backing(header, Panel), "frame/panel");
        var avatar = Layout.At("avatar", header, Anchor.TopLeft, new Vector2(Style.Avatar, Style.Avatar), new Vector2(Style.Padding, Style.Padding));
        Backing(avatar, Plain);
        // The avatar is drawn with its portrait; an avatar without one shows the plate alone.
        var avatarPicture = Picture(Layout.Inset("picture", avatar, Style.TightGap / 3));
        // Redrawn on each change of the avatar id, because the player may choose another avatar
        // while the lobby is open.
        Watch(model, () =>
        {
            // A chosen avatar has its portrait in the collection's art; a character's is the lobby's.
            var id = Str(model, PlayerNamePresenter.AvatarId);
            if (Vantor.Screens.Content.CollectionViews.AvatarSprite(id) is { } chosen)
            {
                (avatarPicture.Sprite, avatarPicture.Color) = (chosen, Color.White);
                // Stops here, or the lookup below would replace the chosen avatar with a lobby
                // portrait or the fallback.
                return;
            }

            // An id without a portrait, an empty one included, falls back to the "avatar" sprite.
            Show(avatarPicture, PortraitsMap, id, "avatar");
        }, (PlayerNamePresenter.AvatarId.ToString(), T.String));
        // The horizontal offset centres the badge under the avatar: with an avatar of 96 and an
        // icon of 48 it is Padding + (96 - 48) / 2, that is Padding + 24.
        var badge = Picture(Layout.At("tavern badge", header, Anchor.BottomLeft, new Vector2(Style.LargeIcon, Style.LargeIcon),
            new Vector2(Style.Padding + (Style.Avatar - Style.LargeIcon) / 2, Style.TightGap)));
        // A tavern id without a badge of its own shows the "level" sprite.
        Watch(model, () => Show(badge, TrophyRoadView.BadgesMap, Str(model, TavernPresenter.IdId), "level"), (TavernPresenter.IdId.ToString(), T.String));

        // Right of the avatar: the name and Rename, the tavern line, the progress and the rating.
        var info = Layout.Inset("info", header, HeaderInfo, Style.Padding, Style.Padding, Style.Padding);
        var lines = Layout.Column(info, Style.TightGap);
        var top = lines.Add("name row", Style.ChipButton.Y);
        EventButton(model, Layout.At("change-nickname", top, Anchor.Right, Style.ChipButton), "loc_lobby_rename", PlayerNamePresenter.ChangeNicknameId, Plain,
            Style.SmallFont + 2);
        // The name stands straight under the screen, where tests and the report find it by name, clear of Rename.
        var name = Label(Layout.At(PlayerNameLabel, root, Anchor.TopLeft,
                new Vector2(HeaderSize.X - HeaderInfo - Style.Padding - Style.ChipButton.X - Style.Gap, Style.ChipButton.Y),
                inset + new Vector2(HeaderInfo, Style.Padding)),
            string.Empty, Style.BodyFont, Style.TextColor, TextAnchor.MiddleLeft);
        Watch(model, () => name.Text = Str(model, PlayerNamePresenter.NicknameId), (PlayerNamePresenter.NicknameId.ToString(), T.String));
        Tavern = Label(lines.Add("tavern", Style.LineHeight), string.Empty, Style.LabelFont, Style.TextColor, TextAnchor.MiddleLeft);
        // Watches both keys, since the line joins the tavern's display name, found from its id,
        // with its index, and either may be written first.
        Watch(model, () => Tavern.Text = Format("loc_lobby_tavern_line", Vantor.Game.DisplayNames.Of(_localization, LocalizedEntityType.TavernFullName, Str(model, TavernPresenter.IdId)),
                Str(model, TavernPresenter.IndexId)),
            (TavernPresenter.IdId.ToString(), T.String), (TavernPresenter.IndexId.ToString(), T.String));
        var progress = lines.Add("progress row", Style.LineHeight);
        // The 200 here, the rating's 96 and the rating glyph share the 326 of the row, which
        // leaves 30 for the glyph and its gaps.
        var track = Layout.At("tavern progress", progress, Anchor.Left, new Vector2(200, Style.BarHeight));
        Backing(track, Style.TrackColor);
        // Starts at width 0 and is anchored left, so it grows to the right as the callback below
        // widens it.
        TavernProgress = Layout.At("fill", track, Anchor.Left, new Vector2(0, Style.BarHeight));
        Backing(TavernProgress, Bar);
        // The clamp keeps the fill inside its track: on a 200 wide track, 0.25 gives 50, 1.3 gives
        // 200 and a negative or absent value gives 0.
        Watch(model, () => TavernProgress.SizeDelta = new Vector2(track.SizeDelta.X * Math.Clamp(Num(model, TavernPresenter.ProgressId), 0, 1), Style.BarHeight),
            (TavernPresenter.ProgressId.ToString(), T.Float));
        var rating = Layout.At("rating", progress, Anchor.Right, new Vector2(96, Style.LineHeight));
        // The offset from the right edge is the rating's width plus a third of TightGap, which
        // puts the glyph just left of the number. It depends on no key, so it is drawn once
        // without a Watch.
        Show(Picture(Layout.At("rating glyph", progress, Anchor.Right, new Vector2(Style.Icon, Style.Icon), new Vector2(rating.SizeDelta.X + Style.TightGap / 3, 0))),
            FramesMap, "glyph/rating", null);
        Rating = Label(rating, string.Empty, Style.LabelFont, Bar, TextAnchor.MiddleLeft);
        // Listens to the amount as well as the target, so the label follows each step while the
        // screen counts the rating up.
        Watch(model, () => Rating.Text = Format("loc_lobby_rating_line", Int(model, TavernProgressPresenter.AmountId), Int(model, TavernProgressPresenter.TargetAmountId)),
            (TavernProgressPresenter.AmountId.ToString(), T.Integer), (TavernProgressPresenter.TargetAmountId.ToString(), T.Integer));
    }

    private void CharacterPanel(RectTransform root, ViewModelBase model)
    {
        var panel = Layout.At("character", root, Anchor.Left, CharacterSize, new Vector2(Style.Margin, 0));
        Dress(Backing(panel, Panel), "frame/panel");
        // With no gap between rows, the portrait, two text lines and the button add up, with the
        // padding, to the height in CharacterSize; a new row must be added there too.
        var column = Layout.Column(panel, 0, Style.Padding);
        var portrait = column.Add("portrait", new Vector2(Style.Portrait, Style.Portrait));
        Backing(portrait, Plain);
        var picture = Picture(Layout.Inset("picture", portrait, Style.TightGap / 3));
        // No fallback is given, so a character without a portrait leaves only the plain backing
        // visible.
        Watch(model, () => Show(picture, PortraitsMap, Str(model, CharacterInfoPresenter.IdKey), null), (CharacterInfoPresenter.IdKey.ToString(), T.String));
        var id = Label(column.Add("character id", Style.LineHeight), string.Empty, Style.LabelFont, Style.TextColor);
        Watch(model, () => id.Text = Vantor.Game.DisplayNames.Of(_localization, LocalizedEntityType.Character, Str(model, CharacterInfoPresenter.IdKey)),
            (CharacterInfoPresenter.IdKey.ToString(), T.String));
        var stats = Label(column.Add("character stats", Style.LineHeight), string.Empty, Style.SmallFont, Style.TextColor);
        // Health and stamina arrive as ready-made strings and are joined without formatting; until
        // they are written only the two symbols show.
        Watch(model, () => stats.Text = "\u2665 " + Str(model, CharacterDataPresentationExtension.HpKey) + "  \u26a1 " + Str(model, CharacterDataPresentationExtension.StaminaKey),
            (CharacterDataPresentationExtension.HpKey.ToString(), T.String), (CharacterDataPresentationExtension.StaminaKey.ToString(), T.String));
        var characters = EventButton(model, column.Add("characters", Style.SmallButton.Y), "loc_lobby_characters", SatchelLobbyScreen.ShowCharactersId, Plain,
            Style.ButtonFont);
        // A tab standing on the panel's lower edge.
        if (characters.Rect.SceneObject.GetComponent<Image>() is { } tab && Dress(tab, "frame/tab"))
        {
            // As with the battle button, the tint is cleared only when the tab sprite was found.
            characters.SetColor(Color.White);
        }
    }

    private void LeaderboardWidget(RectTransform root, ViewModelBase model)
    {
        var widget = Layout.At("leaderboard widget", root, Anchor.Right, new Vector2(SideButton.X, Style.Avatar), new Vector2(Style.Margin + Style.Padding, 0));
        // The pivot is the bottom right corner, so the widget grows upwards from the middle line
        // instead of being centred on it.
        widget.Pivot = new Vector2(1, 0);
        // Set after the pivot and added to the position, so the right-hand margin from Layout.At
        // is kept while the widget is raised one Gap above the side buttons.
        widget.AnchoredPosition += new Vector2(0, Style.Gap);
        Backing(widget, Panel);
        var line = Label(Stretched("line", widget), string.Empty, Style.LabelFont, Style.TextColor);
        Watch(model, () =>
            {
                // Turns the whole widget off, backing included. The subscription is held by the
                // view and not by the widget, so this callback can turn it on again.
                widget.SceneObject.IsActive = Bool(model, LeaderboardWidgetPresenter.IsAvailableId);
                line.Text = Format("loc_lobby_leaderboard_line", Int(model, LeaderboardWidgetPresenter.PositionId), Int(model, LeaderboardWidgetPresenter.ScoreId));
            },
            (LeaderboardWidgetPresenter.IsAvailableId.ToString(), T.Boolean), (LeaderboardWidgetPresenter.PositionId.ToString(), T.Integer), (LeaderboardWidgetPresenter.ScoreId.ToString(), T.Integer));
    }

    // Empty places along the bottom edge; a later screen's entry takes the place of its name.
    private static void LaterPlaces(RectTransform root)
    {
        // Seven entries of 84 make the row 588 wide plus seven TightGaps. The row's width follows
        // the length of LaterEntries, so adding a name widens it.
        var place = new Vector2(84, Style.SmallButton.Y);
        var row = Layout.At("later entries", root, Anchor.Bottom, new Vector2(LaterEntries.Length * (place.X + Style.TightGap), place.Y), new Vector2(0, Style.Gap));
        var places = Layout.Row(row, Style.TightGap);
        foreach (var entry in LaterEntries)
        {
            // The object's name is the entry's name behind "place/", for example "place/shop";
            // whatever looks a place up must use the same spelling.
            places.Add("place/" + entry, place, 0.5f);
        }
    }

    /// <summary>
    /// Gives null for an empty key, for a map that does not load and for a key the map lacks, so
    /// callers need a single null check. The empty key is tested first and spares the load.
    /// </summary>
    private static Sprite? Art(string map, string key) =>
        key.Length > 0 && Resources.Load<global::Utility.SpriteMapAsset>(map) is { } sprites && sprites.TryGetValue(key, out var sprite) ? sprite : null;

    // A backing takes the lobby's frame once the art is drawn; without it the flat colour stays.
    private static bool Dress(Image image, string frame)
    {
        // Without the sprite the image is left untouched and false is returned, which tells the
        // callers to keep the button's own colour.
        if (Art(FramesMap, frame) is not { } sprite)
        {
            return false;
        }

        image.Sprite = sprite;
        // Sliced drawing stretches the middle of the frame and keeps its borders, so one sprite
        // fits panels of different sizes.
        image.Type = ImageType.Sliced;
        // Replaces the flat backing colour, which would otherwise tint the sprite.
        image.Color = Color.White;
        return true;
    }

    private static Image Picture(RectTransform rect)
    {
        var image = rect.SceneObject.AddComponent<Image>();
        // Lets clicks pass through the picture to whatever lies under it.
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        // An image without a sprite would be drawn as a solid rectangle, so it stays transparent
        // until Show or the avatar callback gives it one.
        image.Color = new Color(0, 0, 0, 0);
        return image;
    }

    // Shows the key's sprite, or the fallback's, or nothing.
    private static void Show(Image image, string map, string key, string? fallback)
    {
        image.Sprite = Art(map, key) ?? (fallback is null ? null : Art(map, fallback));
        // Colour and sprite change together: going from a known key to an unknown one hides the
        // picture again instead of leaving a white square.
        image.Color = image.Sprite is null ? new Color(0, 0, 0, 0) : Color.White;
    }

    // A button of the main column, at its place from the screen's centre (y up).
    private static RectTransform MainButton(string name, RectTransform root, Vector2 position) =>
        Layout.At(name, root, Anchor.Centre, ButtonSize, new Vector2(position.X, -position.Y));

    /// <summary>
    /// The event is looked up at each click, not at build, and a view model without it makes the
    /// click do nothing. The caption is looked up once here, so a text that must change later needs
    /// its own Watch, as Battle has.
    /// </summary>
    private WidgetButton EventButton(ViewModelBase model, RectTransform rect, string textKey, NameId eventKey, Color color, float fontSize) =>
        Button(rect, Text(textKey), fontSize, color, () => model.GetEvent(eventKey, required: false)?.Dispatch());

    // The lobby's main buttons stand one below the other, starting just below the screen's centre.
    private static Vector2 MainColumn(int index) => new(0, -(Style.LargeButton.Y / 2 + Style.TightGap) - index * (Style.LargeButton.Y + Style.Gap + Style.TightGap));

    /// <summary>
    /// Each key is given with its type, which has to match the reader used inside the callback, for
    /// example T.Float with Num.
    /// </summary>
    private void Watch(IViewModel model, Action show, params (string Key, T Type)[] keys) => CodeBuiltView.Watch(_subscriptions, model, show, keys);

    private string Text(string key) => LeaderboardViews.Text(_localization, key);

    private string Format(string key, params object?[] arguments) => LeaderboardViews.Format(_localization, key, arguments);

    /// <summary>
    /// An absent property reads as an empty string, which Art in turn treats as no sprite.
    /// </summary>
    private static string Str(IViewModel model, NameId key) => model.GetString(key, required: false)?.Value ?? string.Empty;

    private static int Int(IViewModel model, NameId key) => model.GetInteger(key, required: false)?.Value ?? 0;

    private static bool Bool(IViewModel model, NameId key) => model.GetBoolean(key, required: false)?.Value ?? false;

    /// <summary>
    /// An absent property reads as 0, so the progress bar is drawn empty.
    /// </summary>
    private static float Num(IViewModel model, NameId key) => model.GetFloat(key, required: false)?.Value ?? 0;

    /// <summary>
    /// This and the four helpers below pair a key's text with its property type for Properties and
    /// Collections. The type chosen there should agree with how the key is read here: Str for
    /// strings, Int for integers, Bool for booleans and Num for floats.
    /// </summary>
    private static P B(NameId id) => new(id.ToString(), T.Boolean);

    private static P I(NameId id) => new(id.ToString(), T.Integer);

    private static P F(NameId id) => new(id.ToString(), T.Float);

    private static P S(NameId id) => new(id.ToString(), T.String);

    /// <summary>
    /// Events hold no value to draw; EventButton dispatches them.
    /// </summary>
    private static P E(NameId id) => new(id.ToString(), T.Event);
}

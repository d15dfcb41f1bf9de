/*
 * Builds the list of game events in code and lets the player pick one or ask about it. The view
 * lays out the bar, the level line and a list whose rows are drawn from the items of the
 * collection presenter. Rows do not act on a choice themselves: they write the event's id into a
 * text property of the screen's model, and Info also fires an event there. Whoever watches those
 * properties carries the choice on.
 */
using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
using Vantor.Presentation;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The game events: a row each with its mode, state and time to the next change; a row picks it, Info describes it.</summary>
public sealed class GameModeView : CodeBuiltView
{
    public WidgetList? Modes { get; private set; }

    protected override void Build(RectTransform root)
    {
        var bar = TopBar(root);
        EventButton(bar.Left("back"), "loc_leaderboards_back", ScreenProperties.BackId.ToString(), Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", ScreenProperties.HomeId.ToString(), Plain);
        Label(bar.Title("title"), Text("loc_modes_title"), 32, Color.White);
        var style = LayoutStyle.Default;
        var body = Layout.Column(root, 860, bar.Bottom + style.TightGap, style.Gap);
        var level = Label(body.Add("level", 36), string.Empty, 20, Color.White);
        var list = body.Add("modes", 420);
        Backing(list, Panel);
        Modes = WidgetList.Column(Layout.Inset("rows", list, style.Padding), Model, GameModeCollectionPresenter.ItemsId.ToString(), 840, buildRow: ActionRow.BuildActionRow<ModeRow>);
        // The level label is built empty and gets its text only through this watch, which names
        // the one property the text depends on.
        Watch(Model, () => level.Text = Format("loc_modes_level", Int(Model, GameModeCollectionPresenter.PlayerLevelId)), (GameModeCollectionPresenter.PlayerLevelId.ToString(), T.Integer));
    }
}

/// <summary>A game event; a click on an open one picks it, Info opens its description.</summary>
public sealed class ModeRow : ActionRow
{
    /// <summary>
    /// No item event is tied to a click on the row; OnEnable wires the plate by hand instead.
    /// </summary>
    protected override string? ClickKey => null;

    /// <summary>
    /// Properties of the item declared with their types. What Describe and Icon read is among them,
    /// so a new property used there belongs here too.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [(GameModeItemPresenter.GameEventId.ToString(), T.String), (GameModeItemPresenter.ModeId.ToString(), T.String), (GameModeItemPresenter.StateId.ToString(), T.String), (GameModeItemPresenter.TimerId.ToString(), T.Float), (GameModeItemPresenter.OnlyOneModeId.ToString(), T.Boolean),
            (GameModeItemPresenter.UnlockStarsId.ToString(), T.Integer), (Vantor.Presentation.Squad.SquadGameEventItemPresenter.SquadStateId.ToString(), T.String), (GameModeItemPresenter.NotificationActiveId.ToString(), T.Boolean)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [("info", "loc_modes_info", static (item, row) => Ask(item, row, GameModeCollectionPresenter.InfoEventId, GameModeCollectionPresenter.InfoClickId))];

    /// <summary>Writes the item's event id into the screen's <paramref name="textKey"/> and fires <paramref name="eventKey"/>, if any.</summary>
    internal static void Ask(IViewModel item, ActionRow row, NameId textKey, NameId? eventKey)
    {
        // Both targets live on the screen's model, not the item's, so a row without one has
        // nowhere to write.
        if (row.ScreenModel is not { } screen)
        {
            return;
        }

        // An item without an event id still goes through, with an empty id.
        var id = item.GetString(GameModeItemPresenter.GameEventId, required: false)?.Value ?? string.Empty;
        if (screen.GetString(textKey, required: false) is { } text)
        {
            // The same id again is a new pick.
            text.Value = string.Empty;
            text.Value = id;
        }

        // Comes after the id is written, so a handler of the event can already read which item was
        // meant. The plate passes null here: for a pick, the changed text alone is the message.
        if (eventKey is { } key)
        {
            screen.GetEvent(key, required: false)?.Dispatch();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The plate's click picks the event: it writes the screen's chosen id rather than firing an item event.
        if (SceneObject.Transform.Find("plate")?.SceneObject.GetComponent<Button>() is { } plate)
        {
            // OnEnable runs again each time the row is enabled; without this, one click would make
            // as many picks as there had been enablings.
            plate.OnClick.RemoveAllListeners();
            plate.OnClick.AddListener(() =>
            {
                // The item is looked up at the click, not kept from the wiring, so the pick
                // follows the data the row holds at that moment. Both state names belong to one
                // pattern: a missing item fails the test whichever state is meant.
                if (SceneObject.GetComponentInParent<ReactiveBindings.Views.SubViewModelFactory>()?.Data is { } item
                    && Str(item, GameModeItemPresenter.StateId) is "Active" or "New")
                {
                    Ask(item, this, GameModeCollectionPresenter.CurrentModeId, null);
                }
            });
            // Clickable in every state; the handler above is what ignores a row that is neither
            // Active nor New.
            plate.Interactable = true;
        }
    }

    /// <summary>
    /// The picture follows the event's id, not the mode it currently runs.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) => SocialViews.Art(SocialViews.ModeCard(Str(item, GameModeItemPresenter.GameEventId)));

    protected override string Describe(IViewModel item)
    {
        var state = Str(item, GameModeItemPresenter.StateId);
        // The state's name becomes part of a text key, so "Active" is looked up as
        // "loc_modes_state_active"; a new state needs a text under its lower-case name.
        var line = Format("loc_modes_row", DisplayNames.Of(LocalizedEntityType.Competition, Str(item, GameModeItemPresenter.GameEventId)),
            DisplayNames.Of(LocalizedEntityType.GameMode, Str(item, GameModeItemPresenter.ModeId)), Text("loc_modes_state_" + state.ToLowerInvariant()));
        // With a single mode there is no next one to count down to. Otherwise a missing timer is
        // shown as 0.
        if (!Bool(item, GameModeItemPresenter.OnlyOneModeId))
        {
            line += "  \u00b7  " + Format("loc_modes_next", Timer(item.GetFloat(GameModeItemPresenter.TimerId, required: false)?.Value ?? 0));
        }

        // Added after the timer, so a locked event with several modes shows name, mode and state,
        // then the time, then the stars.
        if (state == "Locked")
        {
            line += "  \u00b7  " + Format("loc_modes_unlock", Int(item, GameModeItemPresenter.UnlockStarsId));
        }

        return line;
    }
}

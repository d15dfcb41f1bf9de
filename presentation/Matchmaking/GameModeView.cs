using Playhost;
using Reactive.Adapters;
using ReactiveBindings;
using ReactiveBindings.Extensions;
using Vantor.Game;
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
        EventButton(bar.Left("back"), "loc_leaderboards_back", "screen/back", Plain);
        EventButton(bar.Right("home"), "loc_leaderboards_home", "screen/home", Plain);
        Label(bar.Title("title"), Text("loc_modes_title"), 32, Color.White);
        var style = LayoutStyle.Default;
        var body = Layout.Column(root, 860, bar.Bottom + style.TightGap, style.Gap);
        var level = Label(body.Add("level", 36), string.Empty, 20, Color.White);
        var list = body.Add("modes", 420);
        Backing(list, Panel);
        Modes = WidgetList.Column(Layout.Inset("rows", list, style.Padding), Model, "modes/items", 840, buildRow: ActionRow.BuildActionRow<ModeRow>);
        Watch(Model, () => level.Text = Format("loc_modes_level", Int(Model, "player/level")), ("player/level", T.Integer));
    }
}

/// <summary>A game event; a click on an open one picks it, Info opens its description.</summary>
public sealed class ModeRow : ActionRow
{
    protected override string? ClickKey => null;

    protected override (string Key, T Type)[] Keys =>
        [("mode/game-event", T.String), ("mode/mode", T.String), ("mode/state", T.String), ("mode/timer", T.Float), ("mode/only-one-mode", T.Boolean),
            ("mode/unlock-stars", T.Integer), ("mode/squad-state", T.String), ("mode/notification/is-active", T.Boolean)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [("info", "loc_modes_info", static (item, row) => Ask(item, row, "modes/info-event", "modes/info-click"))];

    /// <summary>Writes the item's event id into the screen's <paramref name="textKey"/> and fires <paramref name="eventKey"/>, if any.</summary>
    internal static void Ask(IViewModel item, ActionRow row, string textKey, string? eventKey)
    {
        if (row.ScreenModel is not { } screen)
        {
            return;
        }

        var id = item.GetString(NameId.Intern("mode/game-event"), required: false)?.Value ?? string.Empty;
        if (screen.GetString(NameId.Intern(textKey), required: false) is { } text)
        {
            // The same id again is a new pick.
            text.Value = string.Empty;
            text.Value = id;
        }

        if (eventKey is not null)
        {
            screen.GetEvent(NameId.Intern(eventKey), required: false)?.Dispatch();
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // The plate's click picks the event: it writes the screen's chosen id rather than firing an item event.
        if (SceneObject.Transform.Find("plate")?.SceneObject.GetComponent<Button>() is { } plate)
        {
            plate.OnClick.RemoveAllListeners();
            plate.OnClick.AddListener(() =>
            {
                if (SceneObject.GetComponentInParent<ReactiveBindings.Views.SubViewModelFactory>()?.Data is { } item
                    && Str(item, "mode/state") is "Active" or "New")
                {
                    Ask(item, this, "modes/current-mode", null);
                }
            });
            plate.Interactable = true;
        }
    }

    protected override Sprite? Icon(IViewModel item) => SocialViews.Art(SocialViews.ModeCard(Str(item, "mode/game-event")));

    protected override string Describe(IViewModel item)
    {
        var state = Str(item, "mode/state");
        var line = Format("loc_modes_row", DisplayNames.Of(LocalizedEntityType.Competition, Str(item, "mode/game-event")),
            DisplayNames.Of(LocalizedEntityType.GameMode, Str(item, "mode/mode")), Text("loc_modes_state_" + state.ToLowerInvariant()));
        if (!Bool(item, "mode/only-one-mode"))
        {
            line += "  \u00b7  " + Format("loc_modes_next", Timer(item.GetFloat(NameId.Intern("mode/timer"), required: false)?.Value ?? 0));
        }

        if (state == "Locked")
        {
            line += "  \u00b7  " + Format("loc_modes_unlock", Int(item, "mode/unlock-stars"));
        }

        return line;
    }
}

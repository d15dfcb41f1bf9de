/*
 * Shows the profiles of a conflict as a list bound to the model's "profiles" collection, under
 * fixed texts and beside a support button. The view sets no watch of its own; ConflictRow names
 * the item keys its line depends on and composes the text and icon from them. The choice is made
 * through the buttons on each row.
 */
using Playhost;
using ReactiveBindings;
using Vantor.UI;
using static Vantor.UI.Widgets;
using T = ReactiveBindings.PropertyType;

namespace Vantor.Screens.Content;

/// <summary>The two profiles of a conflict, each with its id's copy and a way to keep it, and the support button.</summary>
public sealed class ProfileConflictView : CodeBuiltView
{
    public WidgetList? Profiles { get; private set; }

    internal FloatingLine? Floating { get; private set; }

    protected override void Build(RectTransform root)
    {
        Label("title", root, Top, new Vector2(0, -40), new Vector2(700, 50), Text("loc_conflict_title"), 30, Color.White);
        Label("hint", root, Top, new Vector2(0, -90), new Vector2(760, 40), Text("loc_conflict_hint"), 20, Color.White);
        var list = Place("profiles", root, Middle, new Vector2(0, 0), new Vector2(860, 140));
        Backing(list, Panel);
        Profiles = WidgetList.Column(Place("rows", list, Middle, Vector2.Zero, new Vector2(840, 120)), Model, "profiles", 840,
            buildRow: ActionRow.BuildActionRow<ConflictRow>);
        EventButton("support", root, new Vector2(1, 0), new Vector2(-110, 40), new Vector2(180, 44), "loc_conflict_support", "help/popup", Plain);
        Floating = FloatingLine.Build(root, Model, Text, Keep, ("on-choice-error", "loc_conflict_no_choice"));
    }
}

/// <summary>One profile of a conflict: whose, its name, rating, division, wallet and last activity.</summary>
public sealed class ConflictRow : ActionRow
{
    /// <summary>
    /// With no click key the row's plate is not interactable, so a profile cannot be chosen by a
    /// stray click on its line; that takes the row's own button.
    /// </summary>
    protected override string? ClickKey => null;

    /// <summary>
    /// These are the keys Describe and Icon read. A value newly read there must be listed here too,
    /// or its change will not redraw the row.
    /// </summary>
    protected override (string Key, T Type)[] Keys =>
        [("type", T.String), ("nickname", T.String), ("exp", T.Integer), ("division", T.String), ("currency/soft", T.Integer), ("currency/hard", T.Integer),
            ("last-activity", T.String)];

    protected internal override (string Name, string TextKey, Action<IViewModel, ActionRow> Click)[] Actions =>
        [Fire("choose", "loc_conflict_keep", "on-choose"), Fire("copy", "loc_friends_copy", "on-copy")];

    /// <summary>
    /// The type is used as part of two keys: a type "a" asks for the art "side/a" here and for the
    /// text "loc_conflict_a" in Describe. A new type therefore needs both entries.
    /// </summary>
    protected override Sprite? Icon(IViewModel item) => SocialViews.Art("side/" + Str(item, "type"));

    protected override string Describe(IViewModel item) =>
        Format("loc_conflict_row", Text("loc_conflict_" + Str(item, "type")), Str(item, "nickname"), Int(item, "exp"), Str(item, "division"),
            Int(item, "currency/soft"), Int(item, "currency/hard"), Str(item, "last-activity"));
}
